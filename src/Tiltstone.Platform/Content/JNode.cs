/*
 * Parses JSON text into a tree of nodes that carry their file and line, and gives checked access
 * to their values. Parse indexes the line starts, then ReadValue walks the reader recursively and
 * makes one node per value. Later code looks up members by name and calls the As methods, which
 * throw a ContentException at the node's position when the kind or range does not fit. The caller
 * passes the setting's name, so the message can say what was wrong and where.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tiltstone.Platform.Content;

/// <summary>A JSON value that remembers its file and line, so that content errors can name both.</summary>
public sealed class JNode
{
    /// <summary>
    /// Decides which of the value properties below means anything; the others stay at their
    /// defaults.
    /// </summary>
    public JKind Kind { get; init; }
    public string File { get; init; } = "";
    /// <summary>
    /// Counted from 1.
    /// </summary>
    public int Line { get; init; }
    public string? Text { get; init; }
    public double Number { get; init; }
    public bool Bool { get; init; }
    // Made when first asked for: every scene stays parsed for the whole run, and most nodes are numbers and
    // strings, which two empty lists apiece would have made 1.7 MB of the heap.
    private List<KeyValuePair<string, JNode>>? members;
    private List<JNode>? items;
    /// <summary>
    /// Reading this on any node allocates the list, so code that only looks something up should use
    /// the field, as the indexer does.
    /// </summary>
    public List<KeyValuePair<string, JNode>> Members => members ??= new();
    public List<JNode> Items => items ??= new();

    /// <summary>
    /// Gives null when the key is absent or the node is not an object. A key written with a JSON
    /// null gives a node of kind Null instead, so callers can tell the two apart. The search is
    /// linear.
    /// </summary>
    public JNode? this[string name]
    {
        get
        {
            if (members == null) return null;
            foreach (var m in members) if (m.Key == name) return m.Value;
            return null;
        }
    }

    public bool Has(string name) => this[name] != null;

    public ContentException Error(string problem) => new(File, Line, problem);

    public string Describe() => Kind switch
    {
        JKind.String => $"\"{Text}\"",
        JKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        JKind.Bool => Bool ? "true" : "false",
        JKind.Null => "null",
        JKind.Array => "an array",
        _ => "an object",
    };

    public string AsString(string what)
    {
        if (Kind != JKind.String) throw Error($"{what} must be a string, not {Describe()}");
        return Text!;
    }

    public float AsFloat(string what)
    {
        if (Kind != JKind.Number) throw Error($"{what} must be a number, not {Describe()}");
        float f = (float)Number;
        // A finite double can still overflow a float: 1e39 turns into infinity in the cast and is
        // refused here.
        if (!float.IsFinite(f)) throw Error($"{what} is too large a number ({Describe()}; at most ±3.4e38)");
        return f;
    }

    public int AsInt(string what)
    {
        // 3.0 passes and 3.5 does not. The range is ±2147483647, so int.MinValue is refused
        // because its absolute value is one too large.
        if (Kind != JKind.Number || Number != Math.Floor(Number) || Math.Abs(Number) > int.MaxValue)
            throw Error($"{what} must be a whole number, not {Describe()}");
        return (int)Number;
    }

    public bool AsBool(string what)
    {
        if (Kind != JKind.Bool) throw Error($"{what} must be true or false, not {Describe()}");
        return Bool;
    }

    /// <summary>Parses JSON with comments and trailing commas; syntax errors name the file and line.</summary>
    public static JNode Parse(string text, string file)
    {
        // The reader reports positions in UTF-8 bytes, so line starts are counted in bytes too;
        // character positions would drift after any non-ASCII text.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);
        int LineOf(long offset)
        {
            int idx = lineStarts.BinarySearch((int)offset);
            return (idx >= 0 ? idx : ~idx - 1) + 1;
        }
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        try
        {
            if (!reader.Read()) throw new ContentException(file, 1, "the file is empty");
            var root = ReadValue(ref reader, file, LineOf);
            if (reader.Read()) throw new ContentException(file, LineOf(reader.TokenStartIndex), "unexpected content after the end");
            return root;
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0.
            throw new ContentException(file, (int)(e.LineNumber ?? 0) + 1, "not valid JSON: " + FirstSentence(e.Message));
        }
    }

    private static string FirstSentence(string m)
    {
        // The library's message ends with its own position, which is cut off because the
        // ContentException already carries the line.
        int i = m.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, so the caller's
    /// next Read reaches what follows. The reader is a struct and must go by ref, or the caller's
    /// copy would not advance.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader r, string file, Func<long, int> lineOf)
    {
        // Taken before the children are read, so an object or array is placed at its opening
        // bracket.
        int line = lineOf(r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JNode { Kind = JKind.Object, File = file, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string name = r.GetString()!;
                    int nameLine = lineOf(r.TokenStartIndex);
                    // The indexer returns the first match, so a second value under the same name
                    // would be silently ignored if it were let in.
                    foreach (var m in node.Members)
                        if (m.Key == name) throw new ContentException(file, nameLine, $"'{name}' is given twice");
                    // Steps from the name to its value, where ReadValue has to start.
                    r.Read();
                    node.Members.Add(new(name, ReadValue(ref r, file, lineOf)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JNode { Kind = JKind.Array, File = file, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadValue(ref r, file, lineOf));
                return node;
            }
            case JsonTokenType.String: return new JNode { Kind = JKind.String, File = file, Line = line, Text = r.GetString() };
            case JsonTokenType.Number:
                if (!r.TryGetDouble(out double d) || !double.IsFinite(d))
                    throw new ContentException(file, line, $"the number {Encoding.UTF8.GetString(r.ValueSpan)} is too large");
                return new JNode { Kind = JKind.Number, File = file, Line = line, Number = d };
            case JsonTokenType.True: return new JNode { Kind = JKind.Bool, File = file, Line = line, Bool = true };
            case JsonTokenType.False: return new JNode { Kind = JKind.Bool, File = file, Line = line, Bool = false };
            case JsonTokenType.Null: return new JNode { Kind = JKind.Null, File = file, Line = line };
            default: throw new ContentException(file, line, $"unexpected {r.TokenType}");
        }
    }
}
