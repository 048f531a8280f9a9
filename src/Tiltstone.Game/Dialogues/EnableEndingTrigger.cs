using Tiltstone.Game.Props;
using Tiltstone.Platform;

namespace Tiltstone.Game.Dialogues;

/// <summary>Wakes the ending trigger once the cage's door counter reaches <see cref="requiredTrigger"/>.</summary>
public sealed class EnableEndingTrigger : Component
{
    public SceneObject endingTrigger = null!;
    [Requires(typeof(Door))]
    public SceneObject cage = null!;
    public int requiredTrigger;

    private Door doorScript = null!;

    protected override void OnSceneStart() => doorScript = cage.GetComponent<Door>()!;

    protected override void OnFrame()
    {
        // Every frame while it holds; activating an active object changes nothing.
        if (doorScript.requiredSwitch == requiredTrigger) endingTrigger.SetActive(true);
    }
}
