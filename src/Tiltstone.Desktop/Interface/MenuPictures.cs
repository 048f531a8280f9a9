using System.Numerics;
using Raylib_cs;

namespace Tiltstone.Desktop.Interface;

/// <summary>Small pictures of the level pages: the tick of a finished level and the halo round the next one.</summary>
internal static class MenuPictures
{
    public static void RegisterAll()
    {
        UiPictures.Register("tick", Tick);
        UiPictures.Register("halo", Halo);
    }

    /// <summary>A round badge with a check mark; the colour tints the badge, the mark stays white.</summary>
    private static void Tick(Rectangle r, Color c, float s)
    {
        float d = Math.Min(r.Width, r.Height);
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Raylib.DrawCircleV(at, d / 2, c);
        var white = new Color((byte)255, (byte)255, (byte)255, c.A);
        float w = Math.Max(2f, d * 0.13f);
        var a = at + new Vector2(-0.24f, 0.02f) * d;
        var b = at + new Vector2(-0.06f, 0.2f) * d;
        var e = at + new Vector2(0.26f, -0.18f) * d;
        Raylib.DrawLineEx(a, b, w, white);
        Raylib.DrawLineEx(b, e, w, white);
        Raylib.DrawCircleV(b, w / 2, white);
    }

    /// <summary>A soft glowing frame just outside the rectangle's inner edge.</summary>
    private static void Halo(Rectangle r, Color c, float s)
    {
        for (int k = 0; k < 5; k++)
        {
            float pad = k * 3f * s;
            var ring = new Rectangle(r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height - 2 * pad);
            if (ring.Width <= 0 || ring.Height <= 0) break;
            float roundness = Math.Clamp(2f * 18f * s / Math.Max(1f, Math.Min(ring.Width, ring.Height)), 0f, 1f);
            var tint = new Color(c.R, c.G, c.B, (byte)(c.A * (0.25f + 0.15f * k)));
            Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 10, 3f * s, tint);
        }
    }
}
