using System.Numerics;
using Raylib_cs;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// For designers running with --watch: a panel across the bottom of the window naming the content
/// fault that keeps the last edit out of play (file, line, what), while the last good version plays on.
/// </summary>
internal static class ContentFaultBanner
{
    public static void Draw(Fonts fonts, string? fault, int width, int height, float scale)
    {
        if (fault == null) return;
        float size = 20f * Math.Max(0.75f, scale);
        float pad = 10f * Math.Max(1f, scale);
        var lines = new List<string> { "Content fault: the last good version plays on until the file is mended" };
        lines.AddRange(Wrap(fonts.Regular, fault, size, width - 2 * pad).Take(4));
        float lineHeight = size * 1.2f;
        float top = height - lines.Count * lineHeight - 2 * pad;
        Raylib.DrawRectangle(0, (int)top, width, height - (int)top, new Color(120, 20, 20, 230));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawTextEx(i == 0 ? fonts.Bold : fonts.Regular, lines[i], new Vector2(pad, top + pad + i * lineHeight), size, 0, Color.White);
    }

    /// <summary>Breaks a text into lines that fit, at spaces where it can.</summary>
    private static IEnumerable<string> Wrap(Font font, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, tried, size, 0).X > width)
            {
                yield return line;
                line = word;
            }
            else line = tried;
        }
        if (line.Length > 0) yield return line;
    }
}
