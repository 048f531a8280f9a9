namespace Tiltstone.Platform.Audio.Synth;

/// <summary>A feedback delay on a music track; the delay is in beats so it sits on the grid.</summary>
public sealed record Echo(double Beats, double Feedback, double Mix);
