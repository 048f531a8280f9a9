using System.Numerics;
using Raylib_cs;
using Tiltstone.Platform.Rendering;
using RlColor = Raylib_cs.Color;
using Color = Tiltstone.Platform.Rendering.Color;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// The sky behind the world. The still part (gradient, stars, the moon or sun, the scenery on the
/// horizon) is painted once into a texture for the sky and window size, and drawn as one quad each
/// frame; a software rasteriser spent two milliseconds a frame on 220 star circles alone. On top, each
/// frame: a few bright stars twinkle, the mist drifts, the water shimmers.
/// </summary>
internal sealed class SkyPainter : IDisposable
{
    private const int StarCount = 220, Twinklers = 24;

    private readonly (Vector2 At, float Size, float Phase, float Speed)[] stars;
    private RenderTexture2D baked;
    private bool hasBaked;
    private SkyLook? bakedLook;
    private int bakedWidth, bakedHeight;

    public SkyPainter()
    {
        var random = new Random(7);
        stars = new (Vector2, float, float, float)[StarCount];
        for (int i = 0; i < stars.Length; i++)
        {
            // More stars high up, thinning towards the horizon.
            float y = MathF.Pow((float)random.NextDouble(), 1.6f) * 0.7f;
            stars[i] = (new Vector2((float)random.NextDouble(), y), 0.6f + 1.4f * MathF.Pow((float)random.NextDouble(), 3f),
                (float)random.NextDouble() * MathF.Tau, 0.5f + 2f * (float)random.NextDouble());
        }
    }

    /// <summary>How many times the still sky has been painted (a new sky or window size); for tests of the cache.</summary>
    public int Bakes { get; private set; }

    private void Paint(SkyLook look, int width, int height, float time)
    {
        // Render textures come out upside down; a negative source height turns them back.
        Raylib.DrawTextureRec(baked.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
        DrawLive(look, width, height, time);
    }

    /// <summary>
    /// Draws the sky only where nothing stands yet: after the opaque world, at the far plane, with the depth
    /// test on, so the pixels the board covers are never shaded twice. Call in 2D mode.
    /// </summary>
    public void DrawBehind(SkyLook look, int width, int height, float time)
    {
        if (width <= 0 || height <= 0) return;
        // A bake ends by resetting the screen's projection: it comes first.
        EnsureBaked(look, width, height);
        Rlgl.DrawRenderBatchActive();
        var screen = Rlgl.GetMatrixProjection();
        var far = screen;
        // Every vertex's clip z equals its w: depth 1, the cleared value, which passes where nothing was drawn.
        (far.M31, far.M32, far.M33, far.M34) = (0f, 0f, 0f, 1f);
        Rlgl.SetMatrixProjection(far);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Paint(look, width, height, time);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(screen);
    }

    private void EnsureBaked(SkyLook look, int width, int height)
    {
        if (!hasBaked || !ReferenceEquals(look, bakedLook) || width != bakedWidth || height != bakedHeight) Bake(look, width, height);
    }

    private void Bake(SkyLook look, int width, int height)
    {
        if (hasBaked) Raylib.UnloadRenderTexture(baked);
        baked = ColourOnlyTarget(width, height);
        hasBaked = true;
        bakedLook = look;
        bakedWidth = width;
        bakedHeight = height;
        Bakes++;
        // Baking happens between frames' 3D passes, inside the caller's drawing; a texture mode nests fine there.
        Raylib.BeginTextureMode(baked);
        PaintStill(look, width, height);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// A render texture without the depth buffer raylib's own gives every target: the still sky is flat
    /// paint, and a window-sized depth buffer is a few megabytes held for nothing.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnlyTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    private void PaintStill(SkyLook look, int width, int height)
    {
        var zenith = SceneRenderer.ToRl(look.Zenith);
        var horizon = SceneRenderer.ToRl(look.Horizon);
        Raylib.ClearBackground(horizon);
        // Most of the change happens high up; the lower part of the screen stays near the horizon colour.
        int split = (int)(height * 0.75f);
        Raylib.DrawRectangleGradientV(0, 0, width, split, zenith, horizon);
        Raylib.DrawRectangle(0, split, width, height - split, horizon);

        float scale = Math.Max(1f, height / 720f);
        if (look.Stars)
        {
            // At dusk (a warm horizon) only the higher, brighter stars show.
            bool dusk = look.Horizon.R > 0.7f;
            for (int i = Twinklers; i < stars.Length; i++)
            {
                var (at, size, _, _) = stars[i];
                if (dusk && (at.Y > 0.3f || size < 1f)) continue;
                float fade = 1f - at.Y / 0.7f;
                byte a = (byte)Math.Clamp((int)(255 * 0.8f * (0.35f + 0.65f * fade) * (dusk ? 0.5f : 1f)), 0, 255);
                Raylib.DrawCircleV(new Vector2(at.X * width, at.Y * height), size * scale, new RlColor((byte)235, (byte)240, (byte)255, a));
            }
        }
        if (look.Orb.A > 0.01f) PaintOrb(look, width, height);
        switch (look.Scenery)
        {
            case "graves": PaintGraves(look, width, height); break;
            case "dunes": PaintDunes(look, width, height); break;
            case "jungle": PaintJungle(look, width, height); break;
        }
    }

    private static void PaintOrb(SkyLook look, int width, int height)
    {
        var c = look.Orb;
        var at = new Vector2(look.OrbX * width, look.OrbY * height);
        float r = look.OrbSize * height;
        // A soft halo, then the disc; the moon gets a few darker seas.
        for (int k = 24; k >= 1; k--)
        {
            float t = k / 24f;
            Raylib.DrawCircleV(at, r * (1f + t * 2.6f), SceneRenderer.ToRl(c.WithAlpha(c.A * 0.022f * (1.2f - t))));
        }
        Raylib.DrawCircleV(at, r, SceneRenderer.ToRl(c));
        if (look.Stars && look.Horizon.R < 0.5f)
        {
            var sea = SceneRenderer.ToRl(new Color(c.R * 0.82f, c.G * 0.82f, c.B * 0.8f));
            Raylib.DrawCircleV(at + new Vector2(-0.3f, -0.2f) * r, r * 0.28f, sea);
            Raylib.DrawCircleV(at + new Vector2(0.25f, 0.3f) * r, r * 0.2f, sea);
            Raylib.DrawCircleV(at + new Vector2(0.35f, -0.35f) * r, r * 0.12f, sea);
        }
    }

    /// <summary>A row of scenery: a filled silhouette under y(x), drawn in narrow columns.</summary>
    private static void Silhouette(int width, int height, RlColor color, Func<float, float> top)
    {
        const int column = 3;
        for (int x = 0; x < width; x += column)
        {
            float y = top((x + column / 2f) / width) * height;
            Raylib.DrawRectangle(x, (int)y, column, height - (int)y, color);
        }
    }

    private static Color Toward(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static void PaintGraves(SkyLook look, int width, int height)
    {
        float h0 = look.HorizonY;
        var far = SceneRenderer.ToRl(Toward(look.Land, look.Horizon, 0.55f));
        var near = SceneRenderer.ToRl(look.Land);
        Silhouette(width, height, far, x => h0 - 0.05f - 0.035f * MathF.Sin(x * 7.1f + 1.3f) - 0.02f * MathF.Sin(x * 17f));
        float Near(float x) => h0 + 0.02f - 0.03f * MathF.Sin(x * 4.3f + 0.4f) - 0.012f * MathF.Sin(x * 23f);
        Silhouette(width, height, near, Near);

        // Headstones and crosses along the near hill, and two bare trees.
        var random = new Random(11);
        float u = height / 720f;
        for (float x = 0.03f; x < 1f; x += 0.045f + (float)random.NextDouble() * 0.05f)
        {
            float px = x * width, py = Near(x) * height + 2 * u;
            float w = (9 + (float)random.NextDouble() * 7) * u, hh = (14 + (float)random.NextDouble() * 12) * u;
            if (random.Next(3) == 0)
            {
                Raylib.DrawRectangleRec(new Rectangle(px - 2 * u, py - hh * 1.3f, 4 * u, hh * 1.3f), near);
                Raylib.DrawRectangleRec(new Rectangle(px - w * 0.6f, py - hh * 1.0f, w * 1.2f, 4 * u), near);
            }
            else
            {
                Raylib.DrawRectangleRec(new Rectangle(px - w / 2, py - hh + w / 2, w, hh - w / 2), near);
                Raylib.DrawCircleV(new Vector2(px, py - hh + w / 2), w / 2, near);
            }
        }
        foreach (float tx in new[] { 0.12f, 0.7f })
        {
            var root = new Vector2(tx * width, Near(tx) * height + 4 * u);
            Branch(root, -MathF.PI / 2, 70 * u, 6 * u, 4, near, random);
        }
    }

    private static void Branch(Vector2 from, float angle, float length, float thick, int depth, RlColor color, Random random)
    {
        var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
        Raylib.DrawLineEx(from, to, Math.Max(1f, thick), color);
        if (depth == 0) return;
        for (int k = 0; k < 2; k++)
        {
            float turn = (k == 0 ? -1 : 1) * (0.35f + (float)random.NextDouble() * 0.45f);
            Branch(to, angle + turn, length * (0.55f + (float)random.NextDouble() * 0.2f), thick * 0.62f, depth - 1, color, random);
        }
    }

    private static void PaintDunes(SkyLook look, int width, int height)
    {
        float h0 = look.HorizonY;
        // Three rows of dunes, each nearer one darker and higher-crested.
        for (int row = 0; row < 3; row++)
        {
            float t = row / 2f;
            var color = SceneRenderer.ToRl(Toward(look.Horizon, look.Land, 0.35f + 0.65f * t));
            float baseY = h0 - 0.03f + row * 0.07f, amp = 0.025f + row * 0.02f, freq = 3.2f + row * 1.7f, phase = row * 2.1f;
            Silhouette(width, height, color, x =>
            {
                // A dune is steep on its lee side: a sharpened sine.
                float s = MathF.Sin(x * freq * MathF.Tau / 3f + phase);
                return baseY - amp * (s > 0 ? MathF.Pow(s, 0.6f) : s * 0.5f);
            });
        }
        // A far temple's steps on the horizon.
        var temple = SceneRenderer.ToRl(Toward(look.Horizon, look.Land, 0.45f));
        float u = height / 720f, cx = 0.72f * width, gy = (h0 - 0.02f) * height;
        for (int step = 0; step < 4; step++)
            Raylib.DrawRectangleRec(new Rectangle(cx - (60 - step * 12) * u, gy - (step + 1) * 11 * u, (120 - step * 24) * u, 12 * u), temple);
    }

    private static void PaintJungle(SkyLook look, int width, int height)
    {
        float h0 = look.HorizonY;
        var far = SceneRenderer.ToRl(Toward(look.Land, look.Horizon, 0.5f));
        var near = SceneRenderer.ToRl(look.Land);
        var random = new Random(5);
        float u = height / 720f;
        // Far canopy: overlapping round crowns.
        for (float x = -0.02f; x < 1.04f; x += 0.025f)
            Raylib.DrawCircleV(new Vector2(x * width, (h0 - 0.06f + 0.02f * MathF.Sin(x * 9f)) * height), (26 + (float)random.NextDouble() * 18) * u, far);
        Raylib.DrawRectangle(0, (int)((h0 - 0.06f) * height), width, (int)(0.06f * height) + 1, far);
        // Near palms leaning over the water.
        foreach (float px in new[] { 0.04f, 0.16f, 0.83f, 0.95f })
        {
            var root = new Vector2(px * width, h0 * height);
            var top = root + new Vector2((px < 0.5f ? 1 : -1) * 30 * u, -150 * u);
            Raylib.DrawLineEx(root, top, 9 * u, near);
            for (int k = 0; k < 7; k++)
            {
                float a = -MathF.PI / 2 + (k - 3) * 0.45f;
                var tip = top + new Vector2(MathF.Cos(a) * 70 * u, MathF.Sin(a) * 40 * u + 28 * u);
                Raylib.DrawLineEx(top, tip, 6 * u, near);
            }
        }
        // Still water from the horizon down, its colour between sky and land, a lighter line at the shore.
        var water = SceneRenderer.ToRl(Toward(look.Horizon, look.Zenith, 0.45f));
        Raylib.DrawRectangleGradientV(0, (int)(h0 * height), width, height - (int)(h0 * height), water, SceneRenderer.ToRl(look.Zenith));
        Raylib.DrawRectangle(0, (int)(h0 * height), width, Math.Max(1, (int)(2 * u)), SceneRenderer.ToRl(look.Horizon.WithAlpha(0.7f)));
    }

    private void DrawLive(SkyLook look, int width, int height, float time)
    {
        float scale = Math.Max(1f, height / 720f);
        if (look.Stars && look.Horizon.R < 0.7f)
        {
            for (int i = 0; i < Twinklers; i++)
            {
                var (at, size, phase, speed) = stars[i];
                float twinkle = 0.55f + 0.45f * MathF.Sin(time * speed + phase);
                byte a = (byte)Math.Clamp((int)(255 * twinkle), 0, 255);
                float s = (size + 0.6f) * scale;
                // Small squares: a few pixels across, a circle would add nothing but vertices.
                Raylib.DrawRectangleV(new Vector2(at.X * width - s / 2, at.Y * height - s / 2), new Vector2(s, s), new RlColor((byte)235, (byte)240, (byte)255, a));
            }
        }
        if (look.Mist.A > 0.01f)
        {
            // Two soft bands low over the scenery, drifting slowly apart and back.
            for (int k = 0; k < 2; k++)
            {
                float y = (look.HorizonY - 0.04f + k * 0.06f) * height;
                float drift = MathF.Sin(time * (0.05f + k * 0.03f) + k) * width * 0.08f;
                float band = (0.05f + 0.02f * k) * height;
                var m = SceneRenderer.ToRl(look.Mist);
                var clear = SceneRenderer.ToRl(look.Mist.WithAlpha(0));
                Raylib.DrawRectangleGradientV((int)(drift - width * 0.1f), (int)(y - band), (int)(width * 1.2f), (int)band, clear, m);
                Raylib.DrawRectangleGradientV((int)(drift - width * 0.1f), (int)y, (int)(width * 1.2f), (int)band, m, clear);
            }
        }
        if (look.Scenery == "jungle")
        {
            // Glints on the water that slide and breathe.
            float h0 = look.HorizonY * height;
            for (int k = 0; k < 9; k++)
            {
                float y = h0 + (8 + k * k * 3.2f) * scale;
                if (y > height) break;
                float len = (40 + 18 * k) * scale;
                float x = ((k * 0.37f + time * 0.01f * (1 + k % 3)) % 1f) * width;
                byte a = (byte)(60 + 50 * MathF.Sin(time * 1.3f + k));
                Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(len, Math.Max(1f, scale * 1.5f)), new RlColor((byte)230, (byte)255, (byte)245, a));
            }
        }
    }

    public void Dispose()
    {
        if (hasBaked) Raylib.UnloadRenderTexture(baked);
        hasBaked = false;
    }
}
