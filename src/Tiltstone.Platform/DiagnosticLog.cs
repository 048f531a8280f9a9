namespace Tiltstone.Platform;

/// <summary>The diagnostic log. It goes to standard error so that event lines stay alone on standard output.</summary>
public sealed class DiagnosticLog
{
    private readonly HashSet<string> once = new();
    private readonly List<string> lines = new();

    /// <summary>Where lines go; standard error unless a host or test says otherwise.</summary>
    public TextWriter? Writer { get; set; } = Console.Error;

    /// <summary>Every line written in this run, for tests.</summary>
    public IReadOnlyList<string> Lines => lines;

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    /// <summary>Writes a warning only the first time this exact text is logged.</summary>
    public void WarnOnce(string message)
    {
        if (once.Add(message)) Warn(message);
    }

    private void Write(string level, string message)
    {
        string line = $"[{level}] {message}";
        lines.Add(line);
        Writer?.WriteLine(line);
    }
}
