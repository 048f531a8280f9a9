using System.Text;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Desktop.Interface;

/// <summary>A stretch of text in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold);

/// <summary>
/// Reads the styled-text markup: &lt;b&gt;…&lt;/b&gt; and &lt;color=#rrggbb&gt;…&lt;/color&gt; (or #rrggbbaa),
/// nested freely. Anything that is not a well-formed tag, or a closing tag with nothing open, is
/// shown as written, so a stray "&lt;" in a translation never swallows the rest of the line.
/// </summary>
public static class Markup
{
    public static List<TextRun> Parse(string text, Color color, bool bold)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        int boldDepth = 0;
        var buf = new StringBuilder();

        Color Current() => colors.Count > 0 ? colors.Peek() : color;
        void Flush()
        {
            if (buf.Length == 0) return;
            runs.Add(new TextRun(buf.ToString(), Current(), bold || boldDepth > 0));
            buf.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > 0)
                {
                    string tag = text[(i + 1)..close];
                    if (tag == "b") { Flush(); boldDepth++; i = close + 1; continue; }
                    if (tag == "/b" && boldDepth > 0) { Flush(); boldDepth--; i = close + 1; continue; }
                    if (tag == "/color" && colors.Count > 0) { Flush(); colors.Pop(); i = close + 1; continue; }
                    if (tag.StartsWith("color=", StringComparison.Ordinal)
                        && tag["color=".Length..].Trim('"', '\'') is var value
                        && value.StartsWith('#') && Color.TryParse(value, out var c))
                    {
                        Flush();
                        colors.Push(c);
                        i = close + 1;
                        continue;
                    }
                }
            }
            buf.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without any markup, for plain measuring.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.White, false)) sb.Append(r.Text);
        return sb.ToString();
    }
}
