namespace Tiltstone.Platform.Content;

/// <summary>What a generator may do while its scene is being built: create objects and place template copies.</summary>
public sealed class ContentPlacer
{
    private readonly BuildContext ctx;
    private readonly JNode? where;

    internal ContentPlacer(BuildContext ctx, JNode? where)
    {
        this.ctx = ctx;
        this.where = where;
    }

    /// <summary>A content fault at the generator's own description in its file.</summary>
    public ContentException Fault(string problem) => where?.Error(problem) ?? new ContentException("", 0, problem);

    /// <summary>
    /// The board looks and ambient light of a world's style, for a generator that dresses objects as that
    /// world (null where the style leaves one out); a fault at the generator's line when there is no such style.
    /// </summary>
    public WorldLooks WorldStyle(string world)
    {
        var style = ctx.Library.StyleOf(world)
            ?? throw Fault($"no world style named \"{world}\" (styles in worlds/: {string.Join(", ", ctx.Library.Styles)})");
        var board = style["board"];
        MeshLook? Look(string key) => board?[key] is { Kind: JKind.Object } n
            ? new MeshLook(n["color"] is { } c ? FieldBinder.ParseColor(c, key + ".color") : null, n["texture"]?.AsString(key + ".texture"))
            : null;
        var ambient = style["ambient"] is { } a ? FieldBinder.ParseColor(a, "ambient") : (Rendering.Color?)null;
        return new WorldLooks(Look("floorLook"), Look("wallLook"), Look("edgeLook"), ambient);
    }

    public SceneObject Create(string name, SceneObject parent, bool active = true)
    {
        var obj = ctx.Runtime.CreateObject(name, parent);
        obj.SetActiveDuringBuild(active);
        ctx.Built.Add(obj);
        return obj;
    }

    /// <summary>A copy of a file template under a parent, with the template's own pose relative to it.</summary>
    public SceneObject Place(ObjectTemplate template, SceneObject parent, string name)
    {
        if (template is not JsonTemplate jt) throw Fault($"template \"{template.Name}\" cannot be placed while a scene is built");
        var obj = jt.BuildInto(ctx, parent);
        obj.Name = name;
        return obj;
    }
}

/// <summary>The colour and texture a look sets; null for what it leaves to the mesh's default.</summary>
public sealed record MeshLook(Rendering.Color? Color, string? Texture);

/// <summary>What a world's style gives its boards: the floor, wall and edge looks, and the ambient light.</summary>
public sealed record WorldLooks(MeshLook? Floor, MeshLook? Wall, MeshLook? Edge, Rendering.Color? Ambient);
