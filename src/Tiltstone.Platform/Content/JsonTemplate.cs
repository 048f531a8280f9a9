namespace Tiltstone.Platform.Content;

/// <summary>An object template described in a file of content/templates.</summary>
public sealed class JsonTemplate : ObjectTemplate
{
    private readonly ContentLibrary library;

    internal JsonTemplate(string name, JNode node, ContentLibrary library) : base(name)
    {
        Node = node;
        this.library = library;
    }

    public JNode Node { get; }

    /// <summary>Builds a copy with references resolved among the copy's objects first, then the scene's.</summary>
    public override SceneObject Build(Runtime runtime)
    {
        var ctx = new BuildContext(runtime, library);
        var root = BuildInto(ctx, null);
        ctx.ResolveAll();
        return root;
    }

    internal SceneObject BuildInto(BuildContext ctx, SceneObject? parent)
    {
        var builder = new SceneBuilder(ctx);
        var root = ctx.Runtime.CreateObject(Name, parent);
        ctx.Built.Add(root);
        ctx.PushScope(root);
        ctx.TemplateChain.Add(this);
        try { builder.ApplyObject(root, Node, isNew: true); }
        finally
        {
            ctx.PopScope();
            ctx.TemplateChain.RemoveAt(ctx.TemplateChain.Count - 1);
        }
        return root;
    }
}
