namespace Tiltstone.Platform.Audio.Synth;

public enum Wave { Sine, Square, Saw, Triangle, Noise }

public enum SweepCurve { Exponential, Linear }

/// <summary>Attack, decay and release in seconds; sustain is a level 0..1 held while the note is down.</summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Default = new(0.005, 0.05, 0.8, 0.05);
}

/// <summary>Copies of a voice at spread times, pitches and loudness: bubbles, crackles, ticks.</summary>
public sealed record Repeat(int Count, double Every, double TimeJitter, double PitchJitter, double VolumeJitter);

/// <summary>A feedback delay on a music track; the delay is in beats so it sits on the grid.</summary>
public sealed record Echo(double Beats, double Feedback, double Mix);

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

public abstract record Recipe
{
    public required string Name { get; init; }
    /// <summary>Where it was read from, for messages; may be empty.</summary>
    public string File { get; init; } = "";
    /// <summary>The highest peak the clip may reach (the synthesiser's own ceiling is lower still).</summary>
    public double Volume { get; init; } = 1;
    /// <summary>dB against the standard loudness of its kind: quiet ambiences and interface ticks sit below 0.</summary>
    public double Loudness { get; init; }
}

/// <summary>A sound effect: voices layered over each other.</summary>
public sealed record SoundRecipe : Recipe
{
    public required IReadOnlyList<Voice> Voices { get; init; }
    /// <summary>Seconds; none ends with the last voice.</summary>
    public double? Length { get; init; }
    /// <summary>Tails past the end wrap to the start so the clip repeats without a seam (needs a length).</summary>
    public bool Loop { get; init; }
}

/// <summary>A note, a chord or a rest in a track's pattern; beats from the pattern's start.</summary>
public sealed record NoteEvent(double Beat, double Beats, IReadOnlyList<double> Freqs, double Velocity);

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

/// <summary>A looping piece: tracks repeat their patterns over the song; tails wrap to the start.</summary>
public sealed record MusicRecipe : Recipe
{
    public required double Tempo { get; init; }
    public required double Beats { get; init; }
    public required IReadOnlyList<Track> Tracks { get; init; }
    public double Seconds => Beats * 60.0 / Tempo;
}
