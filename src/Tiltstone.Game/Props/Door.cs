using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Props;

/// <summary>
/// A door is a counter: switches and other mechanisms add to <see cref="requiredSwitch"/>, and the door
/// opens when the counter equals the length of <see cref="switches"/>. Once open it stays open.
/// </summary>
[Requires(typeof(AnimationController))]
public sealed class Door : Component
{
    /// <summary>Only its length counts: the counter value that opens the door.</summary>
    public SceneObject[] switches = [];
    public int requiredSwitch;

    private AnimationController doorAnim = null!;

    protected override void OnSceneStart() => doorAnim = GetComponent<AnimationController>()!;

    protected override void OnFrame()
    {
        // Equality, not "at least": a counter that jumps past the target leaves the door shut.
        if (requiredSwitch != switches.Length) return;
        if (!doorAnim.GetBool("open")) LevelFeedback.Show(this, LevelFeedback.Cue.Open);
        doorAnim.SetBool("open", true);
    }
}
