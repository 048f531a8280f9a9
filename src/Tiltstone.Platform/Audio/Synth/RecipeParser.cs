/*
 * Turns recipe text into checked SoundRecipe and MusicRecipe objects, throwing a RecipeException
 * with the line at the first fault. Parse wraps each recipe's node in a Fields, which ReadSound or
 * ReadMusic queries key by key; both build voices through ReadVoice, and music goes on through
 * ReadTrack to the recursive ReadPattern. Fields notes each key that is read, so every reader must
 * call Done after its last read, and a nested object needs a Done of its own. Canonical then
 * writes the node back as text for Source.
 */
using System.Globalization;
using System.Text.Json;

namespace Tiltstone.Platform.Audio.Synth;

/// <summary>
/// Reads recipe files: one JSON object of recipe name → recipe. A recipe with "voices" is a sound,
/// one with "tracks" is music. Unknown fields are faults, so a misspelt field never goes silently unused.
/// </summary>
public static class RecipeParser
{
    public static IReadOnlyList<Recipe> Parse(string json, string file)
    {
        JNode root = JsonTree.Parse(json, file);
        if (root.Kind != JsonValueKind.Object)
            throw new RecipeException(file, root.Line, $"expected an object of recipes by name, found {root.KindName}");
        var recipes = new List<Recipe>();
        foreach (var (name, node, line) in root.Properties!)
        {
            if (string.IsNullOrWhiteSpace(name)) throw new RecipeException(file, line, "a recipe needs a name");
            var f = new Fields(node, file, name, "");
            // If both keys are present the recipe is read as music, and 'voices' is then reported
            // as an unknown field.
            bool music = f.Has("tracks");
            if (!music && !f.Has("voices"))
                throw f.Fault(node.Line, "needs 'voices' (a sound) or 'tracks' (music)");
            Recipe recipe = music ? ReadMusic(f, name, file) : ReadSound(f, name, file);
            // The text starts with the recipe's name, so two recipes with equal bodies but
            // different names still get different Source texts.
            recipes.Add(recipe with { Source = Canonical(node, new System.Text.StringBuilder(name).Append('=')).ToString() });
        }
        return recipes;
    }

    /// <summary>The recipe as text without layout or comments: what the cache of rendered clips is keyed by.</summary>
    private static System.Text.StringBuilder Canonical(JNode n, System.Text.StringBuilder sb)
    {
        // Fields stay in file order, so reordering them changes the text, while writing 1.0 for 1
        // does not, as numbers are printed from their parsed value. For a recipe "hit", {"volume":
        // 1.0} becomes hit={"volume":1,}. Changing this format changes the Source of existing
        // recipes.
        switch (n.Kind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                foreach (var (key, value, _) in n.Properties!) Canonical(value, Quoted(key, sb).Append(':')).Append(',');
                return sb.Append('}');
            case JsonValueKind.Array:
                sb.Append('[');
                foreach (var item in n.Items!) Canonical(item, sb).Append(',');
                return sb.Append(']');
            case JsonValueKind.String: return n.String is { } text ? Quoted(text, sb) : sb.Append("null");
            case JsonValueKind.Number: return sb.Append(n.Number.ToString("R", CultureInfo.InvariantCulture));
            case JsonValueKind.True: return sb.Append("true");
            case JsonValueKind.False: return sb.Append("false");
            default: return sb.Append("null");
        }
    }

    // A JSON string as the serialiser writes it, without the serialiser (and its reflection).
    private static System.Text.StringBuilder Quoted(string s, System.Text.StringBuilder sb) =>
        sb.Append('"').Append(JsonEncodedText.Encode(s).Value).Append('"');

    /// <summary>
    /// Builds a sound from at least one voice. A missing 'length' stays null rather than getting a
    /// default, which is why the loop check can insist on one.
    /// </summary>
    private static SoundRecipe ReadSound(Fields f, string name, string file)
    {
        JNode list = f.Required("voices", JsonValueKind.Array);
        if (list.Items!.Count == 0) throw f.Fault(list.Line, "voices: needs at least one voice");
        var voices = list.Items.Select((v, i) => ReadVoice(f.Child(v, $"voices[{i}]"), instrument: false)).ToList();
        double? length = f.OptNumber("length", 0.001, 600);
        bool loop = f.Bool("loop", false);
        if (loop && length == null) throw f.Fault(f.Line("loop"), "loop: a looping sound needs a 'length'");
        var recipe = new SoundRecipe
        {
            Name = name, File = file, Voices = voices, Length = length, Loop = loop,
            Volume = f.Number("volume", 1, 0.01, 1),
            Loudness = f.Number("loudness", 0, -30, 0),
        };
        // Comes after the last read, since a key not yet asked for would be reported as unknown.
        f.Done();
        return recipe;
    }

    /// <summary>
    /// Reads a voice for a sound or, with instrument true, for a track. An instrument gets its
    /// pitch and timing from the pattern, so 'freq', 'to', 'toNote', 'start', 'length' and 'repeat'
    /// are not read for it, and Done rejects them as unknown fields.
    /// </summary>
    private static Voice ReadVoice(Fields f, bool instrument)
    {
        var voice = new Voice();
        if (f.Has("wave"))
        {
            string w = f.String("wave")!;
            voice = voice with
            {
                Wave = w switch
                {
                    "sine" => Wave.Sine, "square" => Wave.Square, "saw" => Wave.Saw,
                    "triangle" => Wave.Triangle, "noise" => Wave.Noise,
                    _ => throw f.Fault(f.Line("wave"), $"wave: unknown oscillator '{w}' (sine, square, saw, triangle, noise)"),
                },
            };
        }
        if (instrument)
        {
            // "x" in a pattern plays this note: drums that need no melody.
            if (f.Has("note")) voice = voice with { Freq = f.Note("note") };
        }
        else
        {
            // When 'note' is given 'freq' is never read, so a voice with both fails in Done
            // instead of one silently winning. The same goes for 'toNote' and 'to' below.
            if (f.Has("note")) voice = voice with { Freq = f.Note("note") };
            else voice = voice with { Freq = f.Number("freq", 440, 1, Synth.SampleRate / 2.0) };
            if (f.Has("toNote")) voice = voice with { To = f.Note("toNote") };
            else voice = voice with { To = f.OptNumber("to", 1, Synth.SampleRate / 2.0) };
            voice = voice with
            {
                Start = f.Number("start", 0, 0, 600),
                Length = f.Number("length", 0.1, 0, 600),
            };
        }
        string sweep = f.String("sweep") ?? "exp";
        // The range check comes before the cast, and the cast cuts the fraction off: a 'unison' of
        // 2.9 gives 2. Optional numbers such as 'lowpass' stay null when absent, which the check
        // after this block relies on.
        voice = voice with
        {
            Bend = f.Number("bend", 1, 0.01, 100),
            Sweep = sweep switch
            {
                "exp" => SweepCurve.Exponential,
                "linear" => SweepCurve.Linear,
                _ => throw f.Fault(f.Line("sweep"), $"sweep: unknown curve '{sweep}' (exp, linear)"),
            },
            SweepTime = f.OptNumber("sweepTime", 0.0001, 600),
            Duty = f.Number("duty", 0.5, 0.01, 0.99),
            Lowpass = f.OptNumber("lowpass", 1, 100000),
            LowpassTo = f.OptNumber("lowpassTo", 1, 100000),
            Highpass = f.OptNumber("highpass", 1, 100000),
            Volume = f.Number("volume", 1, 0, 10),
            Unison = (int)f.Number("unison", 1, 1, 8),
            Detune = f.Number("detune", 0, 0, 1200),
        };
        if (voice.LowpassTo != null && voice.Lowpass == null)
            throw f.Fault(f.Line("lowpassTo"), "lowpassTo: needs a 'lowpass' to start from");

        // Each envelope field falls back to Envelope.Default by itself, so an 'env' with only a
        // 'release' keeps the default attack, decay and sustain.
        if (f.Has("env"))
        {
            var e = f.Child(f.Required("env", JsonValueKind.Object), "env");
            voice = voice with
            {
                Envelope = new Envelope(
                    e.Number("attack", Envelope.Default.Attack, 0, 60),
                    e.Number("decay", Envelope.Default.Decay, 0, 60),
                    e.Number("sustain", Envelope.Default.Sustain, 0, 1),
                    e.Number("release", Envelope.Default.Release, 0, 60)),
            };
            e.Done();
        }
        if (f.Has("vibrato"))
        {
            var v = f.Child(f.Required("vibrato", JsonValueKind.Object), "vibrato");
            voice = voice with { VibratoRate = v.Number("rate", 5, 0, 100), VibratoDepth = v.Number("depth", 0.1, 0, 24) };
            v.Done();
        }
        // The instrument test comes first so that 'repeat' stays unread on an instrument and Done
        // reports it.
        if (!instrument && f.Has("repeat"))
        {
            var r = f.Child(f.Required("repeat", JsonValueKind.Object), "repeat");
            voice = voice with
            {
                Repeat = new Repeat(
                    (int)r.Number("count", 1, 1, 1000),
                    r.Number("every", 0.1, 0, 60),
                    r.Number("jitter", 0, 0, 60),
                    r.Number("pitchJitter", 0, 0, 48),
                    r.Number("volumeJitter", 0, 0, 1)),
            };
            r.Done();
        }
        f.Done();
        return voice;
    }

    /// <summary>
    /// Instruments and patterns are gathered before the tracks because tracks refer to them by
    /// name. The song's length is settled after the tracks, since it may come from their patterns.
    /// </summary>
    private static MusicRecipe ReadMusic(Fields f, string name, string file)
    {
        double tempo = f.Number("tempo", 100, 20, 400);
        var instruments = new Dictionary<string, Voice>();
        if (f.Has("instruments"))
        {
            var node = f.Required("instruments", JsonValueKind.Object);
            foreach (var (key, value, _) in node.Properties!)
                instruments[key] = ReadVoice(f.Child(value, $"instruments.{key}"), instrument: true);
        }
        // Patterns are kept as raw nodes and read anew at each use, because their notes depend on
        // the track's step, transpose and instrument. A fault inside a pattern therefore shows up
        // only when some track uses it, unlike one in an instrument, which is parsed at once.
        var patterns = new Dictionary<string, JNode>();
        if (f.Has("patterns"))
            foreach (var (key, value, _) in f.Required("patterns", JsonValueKind.Object).Properties!)
                patterns[key] = value;

        JNode list = f.Required("tracks", JsonValueKind.Array);
        if (list.Items!.Count == 0) throw f.Fault(list.Line, "tracks: needs at least one track");
        var tracks = new List<Track>();
        for (int i = 0; i < list.Items.Count; i++)
            tracks.Add(ReadTrack(f.Child(list.Items[i], $"tracks[{i}]"), instruments, patterns));

        // Read even when 'bars' is absent, so that Done accepts it; it affects the length only
        // together with 'bars'. 8 bars of 3 beats make 24 beats.
        double beatsPerBar = f.Number("beatsPerBar", 4, 1, 64);
        double beats;
        if (f.Has("beats") && f.Has("bars")) throw f.Fault(f.Line("bars"), "give 'beats' or 'bars', not both");
        if (f.Has("beats")) beats = f.Number("beats", 0, 1, 100000);
        else if (f.Has("bars")) beats = f.Number("bars", 0, 1, 10000) * beatsPerBar;
        else beats = tracks.Max(t => t.PatternBeats);
        for (int i = 0; i < tracks.Count; i++)
        {
            // A pattern that does not divide the song would jump at the loop point.
            double passes = beats / tracks[i].PatternBeats;
            // The tolerance absorbs rounding from fractions such as 1/3. A 3-beat pattern in an
            // 8-beat song gives 2.667 passes and is refused; the second test refuses a pass count
            // that rounds to zero. Tracks were added in list order, so index i also finds the
            // right line.
            if (Math.Abs(passes - Math.Round(passes)) > 1e-6 || Math.Round(passes) < 1)
                throw f.Fault(list.Items[i].Line,
                    $"tracks[{i}]: its pattern of {Fmt(tracks[i].PatternBeats)} beats does not fit the song's {Fmt(beats)} beats a whole number of times");
        }
        var recipe = new MusicRecipe
        {
            Name = name, File = file, Tempo = tempo, Beats = beats, Tracks = tracks,
            Volume = f.Number("volume", 1, 0.01, 1),
            Loudness = f.Number("loudness", 0, -30, 0),
        };
        f.Done();
        return recipe;
    }

    /// <summary>
    /// Reads one track. Its instrument is either a name defined in the music recipe or an object
    /// written in place, which goes through the same ReadVoice rules.
    /// </summary>
    private static Track ReadTrack(Fields f, Dictionary<string, Voice> instruments, Dictionary<string, JNode> patterns)
    {
        JNode inst = f.Required("instrument", null);
        Voice voice = inst.Kind switch
        {
            JsonValueKind.Object => ReadVoice(f.Child(inst, "instrument"), instrument: true),
            JsonValueKind.String => instruments.TryGetValue(inst.String!, out var v) ? v
                : throw f.Fault(inst.Line, $"instrument: no instrument named '{inst.String}'"),
            _ => throw f.Fault(inst.Line, $"instrument: expected a name or an object, found {inst.KindName}"),
        };
        double step = ParseBeats(f, f.Has("step") ? f.Required("step", null) : null, "step") ?? 1;
        double transpose = f.Number("transpose", 0, -48, 48);
        var notes = new List<NoteEvent>();
        // Fills notes as a side effect and returns the beat where the pattern ends, which becomes
        // PatternBeats.
        double beat = ReadPattern(f, f.Required("pattern", null), patterns, voice, step, transpose, notes, 0, 0);
        // ReadMusic divides by this length, so zero must not get through. A pattern of rests alone
        // passes, with a length but no notes.
        if (beat <= 0) throw f.Fault(f.Line("pattern"), "pattern: is empty");
        Echo? echo = null;
        if (f.Has("echo"))
        {
            var e = f.Child(f.Required("echo", JsonValueKind.Object), "echo");
            echo = new Echo(e.Number("beats", 0.75, 0.01, 64), e.Number("feedback", 0.35, 0, 0.95), e.Number("mix", 0.4, 0, 1));
            e.Done();
        }
        var track = new Track
        {
            Instrument = voice, Notes = notes, PatternBeats = beat,
            Volume = f.Number("volume", 1, 0, 10),
            Gate = f.Number("gate", 0.9, 0.01, 4),
            Echo = echo,
        };
        f.Done();
        return track;
    }

    /// <summary>
    /// Tokens: "C4", "F#3:2" (beats), "C4+E4+G4:4" (a chord), "x" (the instrument's note), "." or "-" (rest),
    /// "_" (hold the last note one step longer), "@0.6" after a note (velocity), "$name" (a named pattern),
    /// "|" (bar line, ignored). A pattern is a string or a list of strings.
    /// </summary>
    private static double ReadPattern(Fields f, JNode node, Dictionary<string, JNode> patterns, Voice voice,
        double step, double transpose, List<NoteEvent> notes, double beat, int depth)
    {
        // Lists keep the same depth and each "$name" adds one, so this ends the recursion when a
        // pattern leads back to itself.
        if (depth > 16) throw f.Fault(node.Line, "pattern: named patterns refer to each other in a circle");
        if (node.Kind == JsonValueKind.Array)
        {
            // List items are joined end to end: each starts at the beat where the one before it
            // stopped.
            foreach (var item in node.Items!) beat = ReadPattern(f, item, patterns, voice, step, transpose, notes, beat, depth);
            return beat;
        }
        if (node.Kind != JsonValueKind.String)
            throw f.Fault(node.Line, $"pattern: expected a string or a list of strings, found {node.KindName}");

        foreach (string token in node.String!.Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            // Tested before "@" and ":" are split off, so the whole rest of the token is the name:
            // "$riff:2" looks for a pattern called "riff:2".
            if (token[0] == '$')
            {
                if (!patterns.TryGetValue(token[1..], out var sub))
                    throw f.Fault(node.Line, $"pattern: no pattern named '{token[1..]}'");
                // The named pattern's notes go into the same list from the current beat on, and
                // the returned beat moves this pattern past them.
                beat = ReadPattern(f, sub, patterns, voice, step, transpose, notes, beat, depth + 1);
                continue;
            }
            string body = token;
            double velocity = 1;
            int at = body.IndexOf('@');
            if (at >= 0)
            {
                if (!double.TryParse(body[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity)
                    || velocity < 0 || velocity > 4)
                    throw f.Fault(node.Line, $"pattern: bad velocity in '{token}'");
                body = body[..at];
            }
            double length = step;
            int colon = body.IndexOf(':');
            if (colon >= 0)
            {
                length = BeatsOf(body[(colon + 1)..]) ?? throw f.Fault(node.Line, $"pattern: bad length in '{token}'");
                body = body[..colon];
            }
            // With a step of 0.5, "C4 _ _" leaves a single note of 1.5 beats and the position at
            // 1.5. The list is shared across list items and named patterns, so a hold can lengthen
            // a note from the piece before it.
            if (body == "_")
            {
                if (notes.Count == 0) { beat += length; continue; } // held rest at the start
                var last = notes[^1];
                notes[^1] = last with { Beats = last.Beats + length };
                beat += length;
                continue;
            }
            // A rest adds no event, only time, and may carry its own length, as in ".:2".
            if (body is "." or "-")
            {
                beat += length;
                continue;
            }
            var freqs = new List<double>();
            foreach (string part in body.Split('+'))
            {
                // "x" uses the instrument's own frequency but is still transposed: 12 semitones
                // double it, -12 halve it. It can also stand inside a chord.
                if (part == "x") { freqs.Add(voice.Freq * Math.Pow(2, transpose / 12)); continue; }
                if (!Notes.TryMidi(part, out int midi))
                    throw f.Fault(node.Line, $"pattern: bad note name '{part}' in '{token}'");
                freqs.Add(Notes.Frequency(midi) * Math.Pow(2, transpose / 12));
            }
            // A chord is one event with several frequencies, so a following "_" lengthens all of
            // them together.
            notes.Add(new NoteEvent(beat, length, freqs, velocity));
            beat += length;
        }
        return beat;
    }

    /// <summary>
    /// Null means only that the node is absent, which lets the caller supply its default.
    /// </summary>
    private static double? ParseBeats(Fields f, JNode? node, string key)
    {
        if (node == null) return null;
        double? b = node.Kind == JsonValueKind.Number ? node.Number
            : node.Kind == JsonValueKind.String ? BeatsOf(node.String!) : null;
        // The test is also true for null, so unreadable text, a wrong kind of value and zero all
        // end in this fault.
        if (b is not > 0) throw f.Fault(node.Line, $"{key}: expected beats such as 0.5 or \"1/3\"");
        return b;
    }

    /// <summary>"0.5", "2" or "1/3": fractions keep triplets exact.</summary>
    private static double? BeatsOf(string s)
    {
        // "3/4" gives 0.75. Both parts must be above zero, so "1/0" yields null before any
        // division, and the callers turn null into a fault with a line.
        int slash = s.IndexOf('/');
        if (slash < 0)
            return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 ? d : null;
        if (double.TryParse(s[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            && double.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double m)
            && n > 0 && m > 0)
            return n / m;
        return null;
    }

    private static string Fmt(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The fields of one object, checked one by one; <see cref="Done"/> reports those nobody asked for.</summary>
    private sealed class Fields
    {
        private readonly JNode node;
        private readonly string file, recipe, path;
        /// <summary>
        /// Filled only by Get. Has and Line leave it alone, so testing for a key does not count as
        /// reading it.
        /// </summary>
        private readonly HashSet<string> used = new();

        public Fields(JNode node, string file, string recipe, string path)
        {
            this.node = node;
            this.file = file;
            this.recipe = recipe;
            this.path = path;
            // Checked after the assignments because Fault builds its message from recipe and path.
            if (node.Kind != JsonValueKind.Object)
                throw Fault(node.Line, $"expected an object, found {node.KindName}");
        }

        /// <summary>
        /// Extends the path used in messages, for example "voices[0]" to "voices[0].env". The child
        /// has its own set of used keys, so the parent's Done does not look inside it.
        /// </summary>
        public Fields Child(JNode child, string name) => new(child, file, recipe, path.Length == 0 ? name : $"{path}.{name}");

        public RecipeException Fault(int line, string what) =>
            new(file, line, path.Length == 0 ? $"{recipe}: {what}" : $"{recipe}: {path}: {what}");

        public bool Has(string key) => node.Properties!.Exists(p => p.Key == key);

        public int Line(string key) => node.Properties!.Find(p => p.Key == key).Line;

        private JNode? Get(string key)
        {
            used.Add(key);
            // Find returns a default tuple when nothing matches, so a null Key means absent. An
            // explicit JSON null is a present node and fails the callers' kind checks.
            var p = node.Properties!.Find(p => p.Key == key);
            return p.Key == null ? null : p.Value;
        }

        /// <summary>
        /// A null kind skips the type check, for fields such as 'instrument' that take several
        /// kinds and are checked by the caller.
        /// </summary>
        public JNode Required(string key, JsonValueKind? kind)
        {
            JNode v = Get(key) ?? throw Fault(node.Line, $"{key}: is missing");
            if (kind != null && v.Kind != kind)
                throw Fault(v.Line, $"{key}: expected {new JNode { Kind = kind.Value }.KindName}, found {v.KindName}");
            return v;
        }

        public double? OptNumber(string key, double min, double max)
        {
            JNode? v = Get(key);
            if (v == null) return null;
            if (v.Kind != JsonValueKind.Number) throw Fault(v.Line, $"{key}: expected a number, found {v.KindName}");
            // Both bounds are allowed values. Out-of-range numbers are refused, not clamped.
            if (v.Number < min || v.Number > max)
                throw Fault(v.Line, $"{key}: {Fmt(v.Number)} is outside {Fmt(min)}..{Fmt(max)}");
            return v.Number;
        }

        /// <summary>
        /// The fallback is not range-checked, so it may lie outside min and max.
        /// </summary>
        public double Number(string key, double fallback, double min, double max) => OptNumber(key, min, max) ?? fallback;

        public string? String(string key)
        {
            JNode? v = Get(key);
            if (v == null) return null;
            if (v.Kind != JsonValueKind.String) throw Fault(v.Line, $"{key}: expected a string, found {v.KindName}");
            return v.String;
        }

        public bool Bool(string key, bool fallback)
        {
            JNode? v = Get(key);
            if (v == null) return fallback;
            if (v.Kind is not (JsonValueKind.True or JsonValueKind.False))
                throw Fault(v.Line, $"{key}: expected true or false, found {v.KindName}");
            return v.Kind == JsonValueKind.True;
        }

        /// <summary>
        /// Callers test Has first, since an absent key would pass null on to TryMidi.
        /// </summary>
        public double Note(string key)
        {
            string s = String(key)!;
            if (!Notes.TryMidi(s, out int midi)) throw Fault(Line(key), $"{key}: bad note name '{s}'");
            return Notes.Frequency(midi);
        }

        public void Done()
        {
            // Stops at the first unread key in file order, so several misspelt fields surface one
            // run at a time.
            foreach (var (key, _, line) in node.Properties!)
                if (!used.Contains(key)) throw Fault(line, $"{key}: unknown field");
        }
    }
}
