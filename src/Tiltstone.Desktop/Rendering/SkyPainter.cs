using System.Numerics;
using Raylib_cs;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Desktop.Rendering;

/// <summary>The sky behind the world: a gradient from zenith to horizon, and twinkling stars on night skies.</summary>
internal sealed class SkyPainter
{
    private readonly (Vector2 At, float Size, float Phase, float Speed)[] stars;

    public SkyPainter()
    {
        var random = new Random(7);
        stars = new (Vector2, float, float, float)[220];
        for (int i = 0; i < stars.Length; i++)
        {
            // More stars high up, thinning towards the horizon.
            float y = MathF.Pow((float)random.NextDouble(), 1.6f) * 0.7f;
            stars[i] = (new Vector2((float)random.NextDouble(), y), 0.6f + 1.4f * MathF.Pow((float)random.NextDouble(), 3f),
                (float)random.NextDouble() * MathF.Tau, 0.5f + 2f * (float)random.NextDouble());
        }
    }

    public void Draw(SkyLook look, int width, int height, float time)
    {
        var zenith = SceneRenderer.ToRl(look.Zenith);
        var horizon = SceneRenderer.ToRl(look.Horizon);
        Raylib.ClearBackground(horizon);
        // Most of the change happens high up; the lower part of the screen stays near the horizon colour.
        int split = (int)(height * 0.75f);
        Raylib.DrawRectangleGradientV(0, 0, width, split, zenith, horizon);
        Raylib.DrawRectangle(0, split, width, height - split, horizon);
        if (!look.Stars) return;

        float scale = Math.Max(1f, height / 720f);
        foreach (var (at, size, phase, speed) in stars)
        {
            float twinkle = 0.65f + 0.35f * MathF.Sin(time * speed + phase);
            float fade = 1f - at.Y / 0.7f;
            byte a = (byte)Math.Clamp((int)(255 * twinkle * (0.35f + 0.65f * fade)), 0, 255);
            var p = new Vector2(at.X * width, at.Y * height);
            Raylib.DrawCircleV(p, size * scale, new Raylib_cs.Color((byte)235, (byte)240, (byte)255, a));
        }
    }
}
