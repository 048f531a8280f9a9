namespace Tiltstone.Platform.Audio.Synth;

public abstract record Recipe
{
    public required string Name { get; init; }
    /// <summary>Where it was read from, for messages; may be empty.</summary>
    public string File { get; init; } = "";
    /// <summary>The recipe's text without layout or comments; the same text renders the same samples.</summary>
    public string Source { get; init; } = "";
    /// <summary>The highest peak the clip may reach (the synthesiser's own ceiling is lower still).</summary>
    public double Volume { get; init; } = 1;
    /// <summary>dB against the standard loudness of its kind: quiet ambiences and interface ticks sit below 0.</summary>
    public double Loudness { get; init; }
}
