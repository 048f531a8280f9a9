using System.Text.Json;
using Tiltstone.Platform.Content;

namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Reads recipe files with the content loader's line-keeping reader, in the recipe parser's terms.</summary>
internal static class JsonTree
{
    public static JNode Parse(string text, string file)
    {
        Content.JNode root;
        try { root = Content.JNode.Parse(text, file); }
        catch (ContentException e) { throw new RecipeException(e.File, e.Line, e.Problem); }
        return Convert(root);
    }

    private static JNode Convert(Content.JNode n) => n.Kind switch
    {
        JKind.Object => new JNode
        {
            Kind = JsonValueKind.Object,
            Line = n.Line,
            // A key stands on the line of its value in the way recipes are written.
            Properties = n.Members.Select(m => (m.Key, Convert(m.Value), m.Value.Line)).ToList(),
        },
        JKind.Array => new JNode { Kind = JsonValueKind.Array, Line = n.Line, Items = n.Items.Select(Convert).ToList() },
        JKind.String => new JNode { Kind = JsonValueKind.String, Line = n.Line, String = n.Text },
        JKind.Number => new JNode { Kind = JsonValueKind.Number, Line = n.Line, Number = n.Number },
        JKind.Bool => new JNode { Kind = n.Bool ? JsonValueKind.True : JsonValueKind.False, Line = n.Line },
        _ => new JNode { Kind = JsonValueKind.Null, Line = n.Line },
    };
}
