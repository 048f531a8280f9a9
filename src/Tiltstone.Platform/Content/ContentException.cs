namespace Tiltstone.Platform.Content;

/// <summary>A content fault: the file, the line and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string problem)
        : base($"{file}:{line}: {OneLine(problem)}")
    {
        File = file; Line = line; Problem = OneLine(problem);
    }

    public string File { get; }
    public int Line { get; }
    public string Problem { get; }

    /// <summary>
    /// A fault is one line: a quoted value that holds a line break or another control character shows it
    /// escaped, as JSON would, so tools that read faults line by line see the whole of each.
    /// </summary>
    public static string OneLine(string text)
    {
        if (!text.Any(IsBreaking)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when IsBreaking(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        return sb.ToString();
    }

    private static bool IsBreaking(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
