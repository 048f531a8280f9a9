using System.Collections;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Level;

/// <summary>An object with a limited life: it waits 8 s, sinks for 2 s, then goes.</summary>
[Requires(typeof(AnimationController))]
public sealed class DeathDelay : Component
{
    private const float LifeBeforeSinking = 8f;
    private const float SinkDuration = 2f;

    /// <summary>Overwritten when the component starts: every such object waits the same time.</summary>
    public float deathDelay;
    private float timer;
    private bool pop;
    private bool isSinking;
    private AnimationController anim = null!;

    protected override void OnSceneStart()
    {
        anim = GetComponent<AnimationController>()!;
        deathDelay = LifeBeforeSinking;
        timer = 0f;
    }

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer >= deathDelay)
        {
            if (!isSinking)
            {
                isSinking = true;
                StartRoutine(SinkAndDestroy());
            }
            else anim.SetBool("sink", true);
        }
        else if (!pop)
        {
            anim.SetBool("sink", false);
            pop = true;
        }
    }

    private IEnumerator SinkAndDestroy()
    {
        yield return Wait.Seconds(SinkDuration);
        Runtime.Remove(Object);
    }
}
