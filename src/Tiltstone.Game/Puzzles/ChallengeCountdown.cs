using System.Globalization;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Puzzles;

/// <summary>
/// Shows the timer challenge's seconds left while it runs, turning red for the last few; hidden otherwise.
/// It sits on an object that stays active and shows or hides <see cref="panel"/>, which holds the label.
/// </summary>
public sealed class ChallengeCountdown : Component, IWiredProp
{
    /// <summary>Seconds left below which the figure turns to the warning colour.</summary>
    private const float HurryBelow = 6f;

    public TimerChallenge challenge = null!;
    public UiText label = null!;
    public SceneObject panel = null!;
    public Color normalColor = Color.Parse("#f5e6c0");
    public Color hurryColor = Color.Parse("#ff5a4a");

    private int shown = -1;

    public void Wire()
    {
        if (challenge == null) PropWiring.Fault(this, "challenge is not set");
        if (label == null) PropWiring.Fault(this, "label is not set");
        if (panel == null) PropWiring.Fault(this, "panel is not set");
    }

    protected override void OnSceneStart()
    {
        Wire();
        panel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (challenge == null || label == null || panel == null) return;
        bool running = challenge.startChallenge;
        if (panel.ActiveSelf != running) panel.SetActive(running);
        if (!running) { shown = -1; return; }
        // Whole seconds, rounded up: "1" shows until the very end, and the text changes once a second.
        int seconds = (int)MathF.Ceiling(challenge.TimeLeft);
        if (seconds == shown) return;
        shown = seconds;
        label.text = seconds.ToString(CultureInfo.InvariantCulture);
        label.color = challenge.TimeLeft < HurryBelow ? hurryColor : normalColor;
    }
}
