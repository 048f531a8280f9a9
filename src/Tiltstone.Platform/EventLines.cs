using System.Globalization;

namespace Tiltstone.Platform;

/// <summary>
/// Event lines of a run, "word args", one per notable event. Headless runs print them on standard
/// output; tests and tools read them. The words and their arguments are a stable contract.
/// Only the latest <see cref="Kept"/> lines are kept in memory, so an evening of play does not grow the
/// heap; the writer sees every line.
/// </summary>
public sealed class EventLines
{
    /// <summary>How many of the latest lines <see cref="Lines"/> holds at most.</summary>
    public const int Kept = 4096;

    private readonly List<string> lines = new();

    public TextWriter? Writer { get; set; }
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Raised for every line, after it is recorded.</summary>
    public event Action<string>? Emitted;

    public void Emit(string word, params object?[] args)
    {
        var parts = new string[args.Length + 1];
        parts[0] = word;
        for (int i = 0; i < args.Length; i++) parts[i + 1] = Format(args[i]);
        string line = string.Join(' ', parts);
        // Dropping the older half at once keeps each line's cost constant.
        if (lines.Count >= Kept) lines.RemoveRange(0, Kept / 2);
        lines.Add(line);
        Writer?.WriteLine(line);
        Emitted?.Invoke(line);
    }

    public static string Format(object? value) => value switch
    {
        null => "-",
        float f => f.ToString("0.0000", CultureInfo.InvariantCulture),
        double d => d.ToString("0.0000", CultureInfo.InvariantCulture),
        bool b => b ? "1" : "0",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "-",
    };
}
