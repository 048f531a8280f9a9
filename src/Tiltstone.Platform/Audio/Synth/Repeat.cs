namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Copies of a voice at spread times, pitches and loudness: bubbles, crackles, ticks.</summary>
public sealed record Repeat(int Count, double Every, double TimeJitter, double PitchJitter, double VolumeJitter);
