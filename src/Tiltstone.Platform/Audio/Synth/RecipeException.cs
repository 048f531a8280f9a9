namespace Tiltstone.Platform.Audio.Synth;

/// <summary>A fault in a sound recipe file, reported as "file:line: what".</summary>
public sealed class RecipeException : Exception
{
    public RecipeException(string file, int line, string what)
        : base($"{file}:{line}: {what}")
    {
        File = file;
        Line = line;
        What = what;
    }

    public string File { get; }
    public int Line { get; }
    public string What { get; }
}
