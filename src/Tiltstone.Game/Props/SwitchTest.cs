using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// A switch with its own press counter that opens door animations directly, without door counters.
/// It counts only its own press, so its doors open when <see cref="pressCount"/> starts one below the
/// length of <see cref="switches"/>. It plays no sound.
/// </summary>
[Requires(typeof(AnimationController))]
public sealed class SwitchTest : Component
{
    [Requires(typeof(AnimationController))]
    public SceneObject[] doors = [];
    /// <summary>Only its length counts: the press count that opens the doors.</summary>
    public SceneObject[] switches = [];
    public int pressCount;

    private List<AnimationController> doorsList = null!;
    private AnimationController switchAnim = null!;
    private bool isPressed;

    protected override void OnSceneStart()
    {
        switchAnim = GetComponent<AnimationController>()!;
        doorsList = doors.Select(d => d.GetComponent<AnimationController>()!).ToList();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        if (!isPressed)
        {
            isPressed = true;
            switchAnim.SetBool("pressed", true);
            pressCount++;
        }
        // Tested on every entry, pressed before or not.
        if (pressCount == switches.Length)
            foreach (var door in doorsList) door.SetBool("open", true);
    }
}
