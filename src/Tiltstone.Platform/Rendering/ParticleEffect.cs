namespace Tiltstone.Platform.Rendering;

/// <summary>A particle effect described in content; the desktop renderer animates it.</summary>
public sealed class ParticleEffect : Component
{
    /// <summary>One of <see cref="Kinds"/>.</summary>
    [OneOf(nameof(Kinds))]
    public string kind = "sparks";

    public static readonly string[] Kinds = ["fire", "sparks", "explosion", "splash", "fireworks", "smoke"];
    public Color color = new(1f, 0.6f, 0.2f);
    public Color color2 = new(1f, 0.9f, 0.4f);
    /// <summary>Particles per second for continuous effects, or per burst.</summary>
    public float rate = 30f;
    /// <summary>Seconds a burst lasts; 0 for a continuous effect that runs until stopped.</summary>
    public float duration = 0f;
    public float size = 0.15f;
    public float speed = 2f;
    public bool playOnStart;

    private double startedAt = -1;

    public bool IsPlaying => startedAt >= 0 && (duration <= 0 || Time.Now - startedAt < duration);

    /// <summary>Game time the effect last started, or -1 when stopped.</summary>
    public double StartedAt => startedAt;

    public void Play() => startedAt = Time.Now;
    public void Stop() => startedAt = -1;

    protected internal override void OnSceneStart()
    {
        if (playOnStart) Play();
    }
}
