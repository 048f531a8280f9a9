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

    public SceneObject Create(string name, SceneObject parent, bool active = true)
    {
        var obj = ctx.Runtime.CreateObject(name, parent);
        obj.SetActiveDuringBuild(active);
        ctx.Built.Add(obj);
        return obj;
    }

    /// <summary>The looks a world's style file gives its boards; a content fault when there is no such style.</summary>
    public WorldLooks WorldLooks(string world) =>
        ctx.Library.LooksOf(world) ?? throw Fault($"no world style named \"{world}\" (worlds with a style in worlds/: {string.Join(", ", ctx.Library.Styles)})");

    /// <summary>A copy of a file template under a parent, with the template's own pose relative to it.</summary>
    public SceneObject Place(ObjectTemplate template, SceneObject parent, string name)
    {
        if (template is not JsonTemplate jt) throw Fault($"template \"{template.Name}\" cannot be placed while a scene is built");
        var obj = jt.BuildInto(ctx, parent);
        obj.Name = name;
        return obj;
    }
}
