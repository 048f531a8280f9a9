using System.Collections;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Audio;

/// <summary>
/// Sets off its particle effects in random bursts while enabled: each burst launches 1 to 11 effects,
/// each at most once, one every <see cref="launchWait"/> seconds. Once stopped it never launches again;
/// only a new copy (the main menu loaded anew) can.
/// </summary>
public sealed class Fireworks : Component
{
    public ParticleEffect[] fireworks = [];
    /// <summary>Seconds of game time between two launches.</summary>
    public float launchWait = 0.5f;
    /// <summary>Heard with every launch, on the sound manager's second effect source; none is silent.</summary>
    public AudioClip? launchSound;

    private List<ParticleEffect> explosives = new();
    private int explosion;
    private bool end;

    public bool Stopped => end;

    protected override void OnEnabled()
    {
        explosives = new List<ParticleEffect>();
        StartRoutine(FireworksLaunch());
    }

    /// <summary>Ends the launches; effects already in the air run their course.</summary>
    public void StopFireworks()
    {
        end = true;
        Enabled = false;
    }

    public IEnumerator FireworksLaunch()
    {
        while (!end)
        {
            explosives.Clear();
            explosives.AddRange(fireworks);
            explosion = Random.Range(1, 12);
            // A burst longer than the pool ends when the pool is empty.
            for (int i = 0; i < explosion && !end && explosives.Count > 0; i++)
            {
                // The last effect of the pool is never picked while others remain.
                int at = explosives.Count > 1 ? Random.Range(0, explosives.Count - 1) : 0;
                explosives[at].Play();
                if (launchSound != null) FindWithTag(Tags.SoundManager)?.GetComponent<SoundManager>()?.PlaySingle(launchSound, 2);
                explosives.RemoveAt(at);
                yield return Wait.Seconds(launchWait);
            }
            // With nothing to launch, waiting keeps the loop from spinning within one frame.
            if (fireworks.Length == 0) yield return Wait.Seconds(Math.Max(launchWait, 0.1f));
        }
    }
}
