namespace Tiltstone.Desktop.Interface;

/// <summary>A piece of a laid-out line: a run's text placed at an x offset from the line's start.</summary>
public readonly record struct PlacedRun(TextRun Run, float X, float Width);

public sealed record TextLine(List<PlacedRun> Pieces, float Width);

/// <summary>
/// Breaks styled runs into lines no wider than a box, at spaces and newlines. A word wider than
/// the box gets a line of its own rather than being cut.
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Lines(IReadOnlyList<TextRun> runs, float maxWidth, Func<string, bool, float> measure)
    {
        var lines = new List<TextLine>();
        var pieces = new List<PlacedRun>();
        float x = 0;
        bool wrapped = false;

        void EndLine(bool wrap)
        {
            // Spaces at the end of a line take no room when aligning.
            while (pieces.Count > 0 && pieces[^1].Run.Text.Trim().Length == 0)
            {
                x -= pieces[^1].Width;
                pieces.RemoveAt(pieces.Count - 1);
            }
            lines.Add(new TextLine(Merge(pieces), Math.Max(0, x)));
            pieces = new List<PlacedRun>();
            x = 0;
            wrapped = wrap;
        }

        foreach (var run in runs)
        {
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) EndLine(wrap: false);
                foreach (var token in Tokens(parts[p]))
                {
                    bool space = token.Trim().Length == 0;
                    if (space && pieces.Count == 0 && wrapped) continue; // a wrapped line starts at its word
                    float w = measure(token, run.Bold);
                    if (!space && pieces.Count > 0 && x + w > maxWidth + 0.5f) EndLine(wrap: true);
                    pieces.Add(new PlacedRun(run with { Text = token }, x, w));
                    x += w;
                }
            }
        }
        EndLine(wrap: false);
        return lines;
    }

    /// <summary>
    /// The largest size from <paramref name="size"/> down to <paramref name="minSize"/> at which the text
    /// fits <paramref name="maxWidth"/> on one line (<paramref name="widthAt"/> measures it at a size);
    /// <paramref name="minSize"/> when even that is too wide. Text widths grow with the size, so one
    /// measure at the full size gives the answer, and a second checks it against rounding in the font.
    /// </summary>
    public static float FitOneLine(float maxWidth, float size, float minSize, Func<float, float> widthAt)
    {
        if (minSize <= 0 || minSize >= size) return size;
        float full = widthAt(size);
        if (full <= maxWidth + 0.5f) return size;
        float fit = Math.Max(minSize, MathF.Floor(size * maxWidth / full * 4f) / 4f);
        while (fit > minSize && widthAt(fit) > maxWidth + 0.5f) fit = Math.Max(minSize, fit - 0.5f);
        return fit;
    }

    /// <summary>Words and the runs of spaces between them.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            bool space = s[i] == ' ';
            while (j < s.Length && (s[j] == ' ') == space) j++;
            yield return s[i..j];
            i = j;
        }
    }

    /// <summary>Neighbouring pieces in the same style become one, so each line draws in few calls.</summary>
    private static List<PlacedRun> Merge(List<PlacedRun> pieces)
    {
        var merged = new List<PlacedRun>();
        foreach (var p in pieces)
        {
            if (merged.Count > 0 && merged[^1].Run.Color == p.Run.Color && merged[^1].Run.Bold == p.Run.Bold)
            {
                var last = merged[^1];
                merged[^1] = new PlacedRun(last.Run with { Text = last.Run.Text + p.Run.Text }, last.X, last.Width + p.Width);
            }
            else merged.Add(p);
        }
        return merged;
    }
}
