namespace Tiltstone.Platform.Audio.Synth;

public sealed record Track
{
    public required Voice Instrument { get; init; }
    /// <summary>One pass of the pattern; it repeats to fill the song.</summary>
    public required IReadOnlyList<NoteEvent> Notes { get; init; }
    public required double PatternBeats { get; init; }
    public double Volume { get; init; } = 1;
    /// <summary>Part of each note's length it is held before release.</summary>
    public double Gate { get; init; } = 0.9;
    public Echo? Echo { get; init; }
}
