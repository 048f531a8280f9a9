using System.Text.Json;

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
