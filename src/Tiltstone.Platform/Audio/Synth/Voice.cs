namespace Tiltstone.Platform.Audio.Synth;

/// <summary>
/// One oscillator through an envelope and filters. In a sound it is placed by <see cref="Start"/>
/// and <see cref="Length"/>; as a music instrument the notes give its pitch and length.
/// </summary>
public sealed record Voice
{
    public Wave Wave { get; init; } = Wave.Sine;
    /// <summary>Hz; a music note replaces it.</summary>
    public double Freq { get; init; } = 440;
    /// <summary>Hz the pitch sweeps to; none holds the pitch.</summary>
    public double? To { get; init; }
    /// <summary>The pitch starts at this multiple of the frequency and sweeps back: drum thumps, plucks.</summary>
    public double Bend { get; init; } = 1;
    public SweepCurve Sweep { get; init; } = SweepCurve.Exponential;
    /// <summary>Seconds the sweep takes; none spans the held part of the note.</summary>
    public double? SweepTime { get; init; }
    /// <summary>Square pulse width, 0..1.</summary>
    public double Duty { get; init; } = 0.5;
    public Envelope Envelope { get; init; } = Envelope.Default;
    public double? Lowpass { get; init; }
    /// <summary>The low-pass cutoff moves to this over the whole sound.</summary>
    public double? LowpassTo { get; init; }
    public double? Highpass { get; init; }
    public double Volume { get; init; } = 1;
    /// <summary>Seconds from the start of the sound (sounds only).</summary>
    public double Start { get; init; }
    /// <summary>Seconds the note is held before its release (sounds only).</summary>
    public double Length { get; init; } = 0.1;
    public double VibratoRate { get; init; }
    /// <summary>Semitones.</summary>
    public double VibratoDepth { get; init; }
    /// <summary>Detuned copies for a wider, warmer tone.</summary>
    public int Unison { get; init; } = 1;
    /// <summary>Cents between the outermost unison copies.</summary>
    public double Detune { get; init; }
    public Repeat? Repeat { get; init; }
}
