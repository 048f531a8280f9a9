/*
 * Turns note names into MIDI numbers and those into equal-tempered frequencies, 12 semitones to a
 * doubling.
 */
namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Note names such as "C4", "F#3", "Bb2" (A4 = 440 Hz).</summary>
public static class Notes
{
    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A..G from C

    public static bool TryMidi(string name, out int midi)
    {
        midi = 0;
        if (name.Length < 2) return false;
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') return false;
        int pc = Semitones[letter - 'A'];
        int i = 1;
        // Accidentals add up, so "C##4" is D4.
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++)
            pc += name[i] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
            return false;
        // "Bb2" gives 12 * 3 + 10 = 46. The range test still matters after the octave check: "G#9"
        // comes to 128 and is refused.
        midi = 12 * (octave + 1) + pc;
        return midi is >= 0 and <= 127;
    }

    public static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
