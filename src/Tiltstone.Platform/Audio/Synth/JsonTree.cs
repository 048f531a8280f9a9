using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tiltstone.Platform.Audio.Synth;

/// <summary>
/// A parsed JSON value that remembers its line, so faults in what a recipe means can point at
/// the line that says it, not only faults in how it is written.
/// </summary>
internal sealed class JNode
{
    public JsonValueKind Kind;
    public int Line;
    public string? String;
    public double Number;
    public List<(string Key, JNode Value, int Line)>? Properties;
    public List<JNode>? Items;

    public string KindName => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "null",
    };
}

internal static partial class JsonTree
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static JNode Parse(string text, string file)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);

        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read()) throw new RecipeException(file, 1, "the file is empty");
            return ReadValue(ref reader, lineStarts, file);
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            // The reader appends its own position; the prefix already says where.
            string what = PositionSuffix().Replace(e.Message, "").Trim();
            throw new RecipeException(file, line, what);
        }
    }

    private static JNode ReadValue(ref Utf8JsonReader reader, List<int> lineStarts, string file)
    {
        var node = new JNode { Kind = KindOf(reader.TokenType), Line = LineAt(lineStarts, reader.TokenStartIndex) };
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Properties = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = LineAt(lineStarts, reader.TokenStartIndex);
                    string key = reader.GetString()!;
                    if (node.Properties.Exists(p => p.Key == key))
                        throw new RecipeException(file, keyLine, $"'{key}' is given twice");
                    reader.Read();
                    node.Properties.Add((key, ReadValue(ref reader, lineStarts, file), keyLine));
                }
                break;
            case JsonTokenType.StartArray:
                node.Items = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lineStarts, file));
                break;
            case JsonTokenType.String:
                node.String = reader.GetString();
                break;
            case JsonTokenType.Number:
                node.Number = reader.GetDouble();
                break;
        }
        return node;
    }

    private static JsonValueKind KindOf(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => JsonValueKind.Object,
        JsonTokenType.StartArray => JsonValueKind.Array,
        JsonTokenType.String => JsonValueKind.String,
        JsonTokenType.Number => JsonValueKind.Number,
        JsonTokenType.True => JsonValueKind.True,
        JsonTokenType.False => JsonValueKind.False,
        _ => JsonValueKind.Null,
    };

    private static int LineAt(List<int> lineStarts, long offset)
    {
        int i = lineStarts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    [GeneratedRegex(@"\s*LineNumber:.*$", RegexOptions.Singleline)]
    private static partial Regex PositionSuffix();
}
