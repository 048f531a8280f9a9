namespace Tiltstone.Platform.Audio.Synth;

/// <summary>A note, a chord or a rest in a track's pattern; beats from the pattern's start.</summary>
public sealed record NoteEvent(double Beat, double Beats, IReadOnlyList<double> Freqs, double Velocity);
