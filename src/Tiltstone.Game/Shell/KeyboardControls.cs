using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Shell;

/// <summary>
/// Lets the interface be used from the keyboard alone: Tab and the arrow keys move a highlight between
/// the buttons a click could reach, Enter or Space presses it, and Escape opens the settings or closes
/// the pop-up on top. Sits on the interface object beside <see cref="Interface"/>.
/// </summary>
public sealed class KeyboardControls : Component
{
    public SceneObject? settingsButton;
    public SceneObject? settingsPanel;
    public SceneObject? closeSettingsButton;
    /// <summary>The "are you sure?" panel in front of erasing all data; Escape answers no.</summary>
    public SceneObject? confirmPanel;
    /// <summary>The answer of <see cref="confirmPanel"/> that destroys nothing ("No"): the first highlight there takes it.</summary>
    public SceneObject? confirmSafeButton;
    /// <summary>The character selection screen; Escape closes it as its own button does.</summary>
    public SceneObject? charactersPanel;
    public SceneObject? closeCharactersButton;

    private Interface? interfaceScript;

    protected override void OnCreate() => interfaceScript = GetComponent<Interface>();

    protected override void OnFrame()
    {
        var ui = Runtime.Ui;
        var input = Runtime.Input;
        // During a fade nothing may start another transition, from the keyboard either.
        var blocker = interfaceScript?.raycastBlocker?.GetComponent<UiImage>();
        if (blocker != null && blocker.Enabled) return;

        if (input.ConsumePress(Key.Escape)) Back();

        if (input.ConsumePress(Key.Tab)) Next();
        // While the board is in play the arrow keys tilt it; they only move the highlight elsewhere.
        if (!InPlay())
        {
            if (input.ConsumePress(Key.Up)) Move(new Vector2(0, -1));
            if (input.ConsumePress(Key.Down)) Move(new Vector2(0, 1));
            if (input.ConsumePress(Key.Left)) Move(new Vector2(-1, 0));
            if (input.ConsumePress(Key.Right)) Move(new Vector2(1, 0));
        }

        if (ui.Focus is { } focused && (input.ConsumePress(Key.Enter) | input.ConsumePress(Key.Space)))
            focused.Press();
        // A pop-up with a single button (the introduction, a world's celebration) closes on Enter alone.
        // The pop-up is looked for only when a key asks for it: the search walks every button.
        else if (ui.Focus == null && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space))
                 && PopUpDefault() is { } only && (input.ConsumePress(Key.Enter) | input.ConsumePress(Key.Space)))
            only.Press();
    }

    /// <summary>The one button a click could reach on the pop-up on top, if it has only one.</summary>
    private UiButton? PopUpDefault()
    {
        foreach (var panel in new[] { confirmPanel, settingsPanel, interfaceScript?.mainPanel })
        {
            if (panel == null || !panel.ActiveInHierarchy) continue;
            var on = Runtime.Ui.ReachableButtons().Where(b => Within(b.Object, panel)).Take(2).ToList();
            return on.Count == 1 ? on[0] : null;
        }
        return null;
    }

    private static bool Within(SceneObject o, SceneObject panel)
    {
        for (var p = o; p != null; p = p.Parent) if (p == panel) return true;
        return false;
    }

    /// <summary>Closes the pop-up on top, or opens the settings when none is open.</summary>
    private void Back()
    {
        if (confirmPanel != null && confirmPanel.ActiveInHierarchy) confirmPanel.SetActive(false);
        else if (settingsPanel != null && settingsPanel.ActiveInHierarchy) closeSettingsButton?.GetComponent<UiButton>()?.Press();
        else if (charactersPanel != null && charactersPanel.ActiveInHierarchy) closeCharactersButton?.GetComponent<UiButton>()?.Press();
        else if (interfaceScript?.mainPanel is { ActiveInHierarchy: true } panel) panel.SetActive(false);
        else if (settingsButton?.GetComponent<UiButton>() is { } open && Runtime.Ui.Reachable(open)) open.Press();
    }

    private bool InPlay() =>
        Runtime.ActiveScene != 0 && Time.TimeScale > 0f && !(interfaceScript?.playButton?.ActiveInHierarchy ?? false);

    /// <summary>The next button in reading order; with none highlighted yet, the one nearest the middle of the screen.</summary>
    private void Next()
    {
        var ui = Runtime.Ui;
        var buttons = ui.ReachableButtons();
        if (buttons.Count == 0) return;
        if (ui.Focus is { } f)
        {
            ui.Focus = buttons[(buttons.IndexOf(f) + 1) % buttons.Count];
            return;
        }
        // On a question that erases everything, a Tab and an Enter in a hurry must answer no.
        if (confirmPanel is { ActiveInHierarchy: true } && confirmSafeButton?.GetComponent<UiButton>() is { } safe && buttons.Contains(safe))
        {
            ui.Focus = safe;
            return;
        }
        // What a screen is about sits in its middle; the corner buttons are reached from there.
        var middle = new Vector2(ui.ScreenWidth / 2, ui.ScreenHeight / 2);
        ui.Focus = buttons.OrderBy(b => Vector2.Distance(Centre(b), middle)).First();
    }

    /// <summary>
    /// Moves to the nearest row (or column) of buttons in a screen direction, and there to the button
    /// most in line; with nothing that way the highlight stays.
    /// </summary>
    private void Move(Vector2 direction)
    {
        var ui = Runtime.Ui;
        var current = ui.Focus;
        if (current == null) { Next(); return; }
        Vector2 from = Centre(current);
        float band = 24f * ui.Scale;
        // Buttons of the same canvas come first: Right from a world card's button goes to the arrow
        // beside the card, not to the interface's corner button that happens to be a little nearer.
        var root = Root(current.Object);
        var ahead = new List<(UiButton Button, float Row, float Across)>();
        foreach (var b in ui.ReachableButtons())
        {
            if (b == current) continue;
            Vector2 d = Centre(b) - from;
            float along = Vector2.Dot(d, direction);
            if (along < band / 2) continue;
            ahead.Add((b, MathF.Round(along / band), MathF.Abs(d.X * direction.Y - d.Y * direction.X)));
        }
        var near = ahead.Where(a => Root(a.Button.Object) == root).ToList();
        var best = (near.Count > 0 ? near : ahead).OrderBy(a => a.Row).ThenBy(a => a.Across).Select(a => a.Button).FirstOrDefault();
        if (best != null) ui.Focus = best;
    }

    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    private static Vector2 Centre(UiButton b) => b.Object.GetComponent<UiRect>()!.ScreenRect.Center;
}
