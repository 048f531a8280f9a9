/*
 * Simulates the particles of one effect as plain structs whose size and colour follow from their
 * age. Step drives everything: it spots a new start by comparing the effect's start time with the
 * last one seen, ages both particle lists, then emits by kind, as a burst, a timed firework or a
 * steady flow. The emitter carries its timers and fractions from one step to the next, so each
 * Step must be given just the time passed since the one before.
 */
using System.Numerics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Desktop.Rendering;

public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Life;
    public float StartSize, EndSize;
    public Color StartColor, EndColor;
    /// <summary>Upward pull is negative gravity (flames rise).</summary>
    public float Gravity, Drag;

    /// <summary>
    /// Share of the life used up, 0 at birth and 1 at the end. A life of zero or less counts as
    /// over, which also avoids dividing by zero.
    /// </summary>
    public readonly float T => Life <= 0 ? 1f : Math.Clamp(Age / Life, 0f, 1f);
    public readonly float Size => StartSize + (EndSize - StartSize) * T;
    public readonly Color Color
    {
        get
        {
            float t = T;
            var c = new Color(
                StartColor.R + (EndColor.R - StartColor.R) * t,
                StartColor.G + (EndColor.G - StartColor.G) * t,
                StartColor.B + (EndColor.B - StartColor.B) * t,
                StartColor.A + (EndColor.A - StartColor.A) * t);
            return c;
        }
    }
}

/// <summary>
/// The particles of one effect, in world space. Continuous kinds (fire, smoke, sparks) emit
/// <c>rate</c> a second while playing; bursts (explosion, splash) throw <c>rate</c> particles each
/// time the effect starts; fireworks burst <c>rate</c> sparks every so often while playing.
/// Particles already in the air live out their lives after the effect stops.
/// </summary>
public sealed class ParticleEmitter
{
    /// <summary>
    /// The cap holds for each list on its own, so flames and explosion smoke do not take each
    /// other's room.
    /// </summary>
    public const int MaxParticles = 3000;
    private const float FireworkInterval = 0.55f;

    private readonly Random random;
    private double lastStart = -1;
    /// <summary>
    /// The fraction of a particle earned but not yet emitted, carried to the next step.
    /// </summary>
    private float owed;
    private float sinceBurst;
    private int burstCount;

    public ParticleEmitter(int seed) => random = new Random(seed);

    public List<Particle> Particles { get; } = new();

    /// <summary>
    /// Additive kinds glow; the others are blended over the scene. Explosions are blended so that
    /// their fireballs keep their colour over bright sandstone instead of washing out to white.
    /// </summary>
    public static bool Glows(string kind) => kind is "fire" or "sparks" or "fireworks";

    public static bool Knows(string kind) => ParticleEffect.Kinds.Contains(kind);

    /// <param name="origin">The effect's world position now.</param>
    public void Step(ParticleEffect fx, Vector3 origin, float dt)
    {
        // A NaN step would spread into ages, positions and the emission timers and stay there, so
        // it counts as no time at all.
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        bool playing = fx.IsPlaying;
        // A changed start time counts as a new start even if the effect never stopped in between,
        // so a burst can be thrown again while playing.
        bool started = playing && fx.StartedAt != lastStart;
        // The firework timer starts full, so the first burst comes on the starting step instead of
        // one interval later.
        if (started) { lastStart = fx.StartedAt; owed = 0; sinceBurst = FireworkInterval; burstCount = 0; }
        // Forgets the last start once the effect is stopped with a negative start time, so that a
        // later start at the very same time is still seen as new.
        if (!playing && fx.StartedAt < 0) lastStart = -1;

        // Ageing comes before emission and runs whether or not the effect plays: new particles
        // stay at their birth place until the next step, and old ones finish after a stop.
        Age(Particles, dt);
        Age(Smoke, dt);
        float rate = float.IsNaN(fx.rate) ? 0 : Math.Max(0f, fx.rate);
        switch (fx.kind)
        {
            case "explosion":
                if (started) Explosion(fx, origin, rate);
                break;
            case "splash":
                if (started) Splash(fx, origin, rate);
                break;
            case "fireworks":
                if (playing)
                {
                    sinceBurst += dt;
                    // The timer goes back to zero and drops any excess, so a long step gives one
                    // burst, not several.
                    if (sinceBurst >= FireworkInterval) { sinceBurst = 0; Firework(fx, origin, rate); }
                }
                break;
            default:
                if (!playing) break;
                // At a rate of 40 and a step of 1/60 s, 0.67 is owed and nothing is emitted; the
                // next step reaches 1.33, emits one and keeps 0.33.
                owed += rate * dt;
                int n = (int)owed;
                owed -= n;
                for (int i = 0; i < n; i++) Continuous(fx, origin);
                break;
        }
    }

    private static void Age(List<Particle> list, float dt)
    {
        // Runs backwards so that the particle moved into a gap has already been aged in this step;
        // going forwards, it would be skipped.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Order does not matter for drawing: fill the gap with the last one.
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                continue;
            }
            p.Velocity += new Vector3(0, -p.Gravity * dt, 0);
            // The floor at zero keeps a long step from reversing the motion: drag 2.5 over 0.5 s
            // would give a factor of -0.25.
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            // The particle is a struct and p is a copy, so it has to be written back.
            list[i] = p;
        }
    }

    private void Add(Particle p)
    {
        // When the list is full the new particle is dropped and those in the air stay.
        if (Particles.Count < MaxParticles) Particles.Add(p);
    }

    private float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);

    private Vector3 OnSphere()
    {
        // An even height and an even angle spread points evenly over the unit sphere; the height
        // goes into Y below.
        float z = Range(-1, 1), a = Range(0, MathF.Tau), r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    /// <summary>
    /// One random share serves all four channels, so the result lies on the straight blend between
    /// the two colours.
    /// </summary>
    private Color Mix(Color a, Color b) { float t = Range(0, 1); return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t); }

    private void Continuous(ParticleEffect fx, Vector3 origin)
    {
        float s = fx.size, v = fx.speed;
        switch (fx.kind)
        {
            case "fire":
            {
                var jitter = OnSphere() * new Vector3(s, 0.3f * s, s);
                Add(new Particle
                {
                    Position = origin + jitter,
                    Velocity = new Vector3(Range(-0.15f, 0.15f) * v, Range(0.5f, 1f) * v, Range(-0.15f, 0.15f) * v),
                    Life = Range(0.45f, 0.85f),
                    StartSize = s * Range(1.4f, 2f), EndSize = s * 0.3f,
                    StartColor = fx.color2, EndColor = fx.color.WithAlpha(0),
                    Gravity = -0.8f, Drag = 0.6f,
                });
                break;
            }
            case "smoke":
                Add(new Particle
                {
                    Position = origin + OnSphere() * s * 0.5f,
                    Velocity = new Vector3(Range(-0.1f, 0.1f) * v, Range(0.3f, 0.5f) * v, Range(-0.1f, 0.1f) * v),
                    Life = Range(1.6f, 2.8f),
                    StartSize = s, EndSize = s * 3.2f,
                    StartColor = fx.color.WithAlpha(fx.color.A * 0.55f), EndColor = fx.color2.WithAlpha(0),
                    Gravity = -0.1f, Drag = 0.4f,
                });
                break;
            default: // sparks, and whatever else is continuous
            {
                var dir = OnSphere();
                // Folds the lower half upwards and adds lift, so sparks set off above the
                // horizontal before gravity pulls them down.
                dir.Y = MathF.Abs(dir.Y) + 0.3f;
                Add(new Particle
                {
                    Position = origin,
                    Velocity = Vector3.Normalize(dir) * v * Range(0.5f, 1.4f),
                    Life = Range(0.35f, 0.8f),
                    StartSize = s * 0.6f, EndSize = s * 0.15f,
                    StartColor = fx.color2, EndColor = fx.color.WithAlpha(0),
                    Gravity = 6f, Drag = 0.8f,
                });
                break;
            }
        }
    }

    private void Explosion(ParticleEffect fx, Vector3 origin, float rate)
    {
        float s = fx.size, v = fx.speed;
        // Rounds up, so a rate of 0.2 still throws one particle, while 0 throws none.
        int n = (int)MathF.Ceiling(rate);
        for (int i = 0; i < n; i++)
            Add(new Particle
            {
                Position = origin + OnSphere() * s * 0.5f,
                Velocity = OnSphere() * v * Range(0.6f, 1.6f),
                Life = Range(0.5f, 1.1f),
                StartSize = s * Range(2.5f, 3.5f), EndSize = s * 5f,
                StartColor = fx.color2, EndColor = fx.color.WithAlpha(0),
                Gravity = -0.5f, Drag = 2.5f,
            });
        // Dark smoke left behind, blended rather than glowing; counted apart from the flames.
        for (int i = 0; i < n / 3 && Smoke.Count < MaxParticles; i++)
            Smoke.Add(new Particle
            {
                Position = origin + OnSphere() * s,
                Velocity = OnSphere() * v * 0.4f + new Vector3(0, 0.5f, 0),
                Life = Range(1.2f, 2.2f),
                StartSize = s * 2f, EndSize = s * 5f,
                StartColor = new Color(0.25f, 0.22f, 0.2f, 0.6f), EndColor = new Color(0.3f, 0.3f, 0.3f, 0f),
                Gravity = -0.3f, Drag = 1.5f,
            });
    }

    /// <summary>Blended particles of a glowing effect (the smoke of an explosion).</summary>
    public List<Particle> Smoke { get; } = new();

    private void Splash(ParticleEffect fx, Vector3 origin, float rate)
    {
        float s = fx.size, v = fx.speed;
        int n = (int)MathF.Ceiling(rate);
        for (int i = 0; i < n; i++)
        {
            // The same angle sets both the place on the ring and the sideways velocity, so drops
            // fly outwards from the centre.
            float a = Range(0, MathF.Tau), out_ = Range(0.2f, 0.6f);
            Add(new Particle
            {
                Position = origin + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * s * Range(0, 1.5f),
                Velocity = new Vector3(MathF.Cos(a) * out_ * v, Range(0.8f, 1.4f) * v, MathF.Sin(a) * out_ * v),
                Life = Range(0.5f, 0.9f),
                StartSize = s * Range(0.7f, 1.2f), EndSize = s * 0.4f,
                StartColor = Mix(fx.color, fx.color2), EndColor = fx.color2.WithAlpha(0),
                Gravity = 9.81f, Drag = 0.2f,
            });
        }
    }

    private void Firework(ParticleEffect fx, Vector3 origin, float rate)
    {
        float s = fx.size, v = fx.speed;
        // The burst opens above the origin, at 0.8 to 1.2 times the speed value in world units, so
        // a faster firework also bursts higher.
        var center = origin + new Vector3(Range(-1, 1) * v * 0.4f, v * Range(0.8f, 1.2f), Range(-1, 1) * v * 0.4f);
        // Bursts alternate between the two colours, beginning with the first since the count is
        // reset at each start.
        var color = burstCount++ % 2 == 0 ? fx.color : fx.color2;
        int n = (int)MathF.Ceiling(rate);
        for (int i = 0; i < n; i++)
            Add(new Particle
            {
                Position = center,
                Velocity = OnSphere() * v * Range(0.8f, 1f),
                Life = Range(0.9f, 1.5f),
                StartSize = s, EndSize = s * 0.3f,
                StartColor = new Color(1, 1, 1, 1), EndColor = color.WithAlpha(0),
                Gravity = 1.5f, Drag = 1.2f,
            });
    }

    /// <summary>
    /// Tells only that nothing is in the air; a playing effect can be idle between bursts or before
    /// its first particle is owed.
    /// </summary>
    public bool Idle => Particles.Count == 0 && Smoke.Count == 0;
}
