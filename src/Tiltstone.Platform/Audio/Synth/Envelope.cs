namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Attack, decay and release in seconds; sustain is a level 0..1 held while the note is down.</summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Default = new(0.005, 0.05, 0.8, 0.05);
}
