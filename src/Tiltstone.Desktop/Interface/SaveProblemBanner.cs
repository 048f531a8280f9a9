using System.Numerics;
using Raylib_cs;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// A strip across the top of the window while progress cannot be saved, so the player knows before
/// playing on; it goes once a write succeeds again. Drawn over everything, the interface included.
/// </summary>
internal static class SaveProblemBanner
{
    public static void Draw(Fonts fonts, string? problem, int width, float scale)
    {
        if (problem == null) return;
        string text = $"Progress cannot be saved: {problem}";
        float size = 22f * Math.Max(0.75f, scale);
        float pad = 10f * Math.Max(1f, scale);
        // Long paths are cut at the front: the file name and the reason matter most.
        while (text.Length > 20 && Raylib.MeasureTextEx(fonts.Bold, text, size, 0).X > width - 2 * pad)
            text = "…" + text[Math.Min(text.Length - 1, 27)..];
        var measure = Raylib.MeasureTextEx(fonts.Bold, text, size, 0);
        Raylib.DrawRectangle(0, 0, width, (int)(measure.Y + 2 * pad), new Color(150, 30, 30, 230));
        Raylib.DrawTextEx(fonts.Bold, text, new Vector2((width - measure.X) / 2, pad), size, 0, Color.White);
    }
}
