/*
 * Checks how the UI layer decides which button is in front, which may hold focus, when a press
 * reaches its component, and which look a button shows. The ordering and focus tests share a
 * helper that loads two code-built scenes in turn, so that a kept canvas and a newly loaded one
 * overlap. The press test builds its own single scene with a probe that records whether it had
 * started. The look test needs no runtime and queries a bare button.
 */
using System.Numerics;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Platform.Tests.Ui;

public class UiOrderTests
{
    /// <summary>A full-screen canvas with one centred button; scene 0 marks its canvas to survive loads.</summary>
    private static Runtime TwoScenes(int persistentOrder)
    {
        static UiButton Canvas(Runtime r, string name, int order)
        {
            var canvas = r.CreateObject(name);
            canvas.AddComponent(new UiRect { sortOrder = order });
            var b = r.CreateObject(name + "Button", canvas);
            // Both canvases use these anchors, so their buttons overlap fully and only ordering
            // can separate them. On a 1280 by 720 parent they span 512 to 768 by 288 to 432, which
            // contains the tested point (640, 360).
            b.AddComponent(new UiRect { anchorMin = new(0.4f, 0.4f), anchorMax = new(0.6f, 0.6f) });
            b.AddComponent<UiImage>();
            return b.AddComponent<UiButton>();
        }
        // The helper returns the button, so KeepAcrossLoads receives a child object; the lookup of
        // "Shell/ShellButton" after the second load relies on its root canvas surviving too.
        var scenes = new CodeScenes(2)
            .Add(0, "Zero", r => r.KeepAcrossLoads(Canvas(r, "Shell", persistentOrder).Object))
            .Add(1, "One", r => Canvas(r, "Menu", 0));
        var rt = new Runtime(scenes);
        rt.Log.Writer = null;
        // Scene 0 has to load first: the equal-order case expects Menu in front because its root
        // arrives later.
        rt.LoadSceneNow(0);
        rt.LoadSceneNow(1);
        return rt;
    }

    [Theory]
    [InlineData(10, "ShellButton")] // the surviving canvas stays in front of what later scenes bring
    [InlineData(0, "MenuButton")]   // among equal orders, the later root is in front
    public void CanvasSortOrder_DecidesWhatIsDrawnOnTopAndTakesTheTouch(int shellOrder, string front)
    {
        var rt = TwoScenes(shellOrder);
        Assert.Equal(front, rt.Ui.HitTest(new Vector2(640, 360))?.Name);
        // The last item drawn ends up on top, so it must be the same button that takes the touch.
        Assert.Equal(front, rt.Ui.DrawOrder().Last().Object.Name);
    }

    [Fact]
    public void Focus_ReadsAsNone_WhileItsButtonIsCoveredOrCannotBePressed()
    {
        var rt = TwoScenes(10);
        var shell = rt.Find("Shell/ShellButton")!.GetComponent<UiButton>()!;
        var menu = rt.Find("Menu/MenuButton")!.GetComponent<UiButton>()!;

        rt.Ui.Focus = menu;
        Assert.Null(rt.Ui.Focus); // under the shell's button
        rt.Ui.Focus = shell;
        Assert.Same(shell, rt.Ui.Focus);
        Assert.Equal(new[] { shell }, rt.Ui.ReachableButtons());

        shell.interactable = false;
        Assert.Null(rt.Ui.Focus);
        // Restored first, so that the next null can come only from the inactive object.
        shell.interactable = true;
        shell.Object.SetActive(false);
        Assert.Null(rt.Ui.Focus);
        // With the shell's button inactive, nothing covers the menu's button any more.
        Assert.Equal(new[] { menu }, rt.Ui.ReachableButtons());
    }

    /// <summary>Remembers whether its scene start ran before a button called it.</summary>
    public sealed class StartProbe : Component
    {
        public bool started;
        public readonly List<bool> calls = new();
        protected internal override void OnSceneStart() => started = true;
        public void Pressed() => calls.Add(started);
    }

    [Theory]
    [InlineData(true)]  // a script's press, between frames
    [InlineData(false)] // a click, in the first frame
    public void APressRightAfterALoad_ReachesAStartedComponent(bool byName)
    {
        var scenes = new CodeScenes(1).Add(0, "Zero", r =>
        {
            var probe = r.CreateObject("Probe").AddComponent<StartProbe>();
            var b = r.CreateObject("Button");
            b.AddComponent<UiRect>();
            b.AddComponent<UiImage>();
            // The component and method are bound by string, so renaming StartProbe or Pressed must
            // be matched here.
            b.AddComponent<UiButton>().onClick.Add(new ButtonAction { target = probe.Object, component = "StartProbe", method = "Pressed" });
        });
        var rt = new Runtime(scenes);
        rt.LoadSceneNow(0);
        // No frame runs on this path, so the start has to happen without one.
        if (byName) Assert.True(rt.Ui.PressButton("Button"));
        else
        {
            rt.Ui.Enqueue(new PointerEvent(PointerPhase.Down, 0, new Vector2(640, 360)));
            rt.Ui.Enqueue(new PointerEvent(PointerPhase.Up, 0, new Vector2(640, 360)));
            rt.Frame(1f / 60f);
        }
        // Comparing the whole list also checks the count: an empty list means the press never
        // arrived, and a false entry means it came before OnSceneStart.
        Assert.Equal(new[] { true }, rt.Find("Probe")!.GetComponent<StartProbe>()!.calls);
    }

    /// <summary>
    /// In these rows choice matters only when the button is not interactable, where it wins over
    /// Disabled. Held gives Pressed only while also hovered; held without hover falls back to
    /// Normal.
    /// </summary>
    [Theory]
    // interactable, choice, held, hovered → look
    [InlineData(false, true, false, false, ButtonLook.Selected)] // the option in force reads as chosen
    [InlineData(false, false, false, true, ButtonLook.Disabled)]
    [InlineData(true, true, true, true, ButtonLook.Pressed)]
    [InlineData(true, false, false, true, ButtonLook.Hover)]
    [InlineData(true, true, true, false, ButtonLook.Normal)]
    public void AButtonsLook_FollowsItsState(bool interactable, bool choice, bool held, bool hovered, ButtonLook look) =>
        Assert.Equal(look, new UiButton { interactable = interactable, choice = choice }.LookFor(held, hovered));
}
