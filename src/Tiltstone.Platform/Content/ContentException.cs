namespace Tiltstone.Platform.Content;

/// <summary>A content fault: the file, the line and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file; Line = line; Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
}
