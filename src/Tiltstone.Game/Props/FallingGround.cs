using System.Collections;
using System.Globalization;
using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// A row of floor slabs that gives way under the player: entering the volume drops the row (its
/// "fall" + row bool on every slab) and removes the slabs 8 s later.
/// </summary>
public sealed class FallingGround : Component, IWiredProp
{
    /// <summary>Seconds of game time between the fall and the removal of the slabs.</summary>
    private const float RemoveAfter = 8f;

    public SceneObject[] slabs = [];
    /// <summary>Chooses the slabs' bool: "fall" followed by the row number.</summary>
    public int row;
    public AudioClip clip = null!;

    private List<AnimationController> slabAnim = [];
    private SoundManager? soundManagerScript;

    private string Parameter => "fall" + row.ToString(CultureInfo.InvariantCulture);

    public void Wire()
    {
        slabAnim = [];
        for (int i = 0; i < slabs.Length; i++)
        {
            var anim = PropWiring.Anim(this, slabs[i], $"slabs[{i}]", false, (Parameter, ParameterKind.Bool));
            if (anim != null) slabAnim.Add(anim);
        }
        soundManagerScript = PropWiring.Sound(this);
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other) => StartRoutine(Fall(other.Object));

    // Each entry runs its own fall; a second one while the first waits only repeats it.
    private IEnumerator Fall(SceneObject who)
    {
        if (who.Tag != Tags.Player) yield break;
        PropWiring.Play(soundManagerScript, clip, 0);
        foreach (var anim in slabAnim) anim.SetBool(Parameter, true);
        yield return Wait.Seconds(RemoveAfter);
        foreach (var slab in slabs) slab?.SetActive(false);
    }
}
