using System.Numerics;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Content;

/// <summary>Turns object descriptions of scene and template files into scene objects.</summary>
internal sealed class SceneBuilder
{
    private static readonly HashSet<string> ObjectKeys = new()
    {
        "name", "tag", "active", "position", "rotation", "scale", "template", "components", "children", "board", "look", "solid", "comment",
    };
    private static readonly HashSet<string> ComponentMeta = new() { "type", "enabled", "comment", "fields" };

    private readonly BuildContext ctx;
    private readonly FieldBinder binder;

    public SceneBuilder(BuildContext ctx)
    {
        this.ctx = ctx;
        binder = new FieldBinder(ctx);
    }

    public SceneObject BuildObject(JNode node, SceneObject? parent)
    {
        if (node.Kind != JKind.Object) throw node.Error($"an object must be described by {{...}}, not {node.Describe()}");
        foreach (var (key, value) in node.Members)
            if (!ObjectKeys.Contains(key))
                throw value.Error($"unknown key \"{key}\" (an object may have: {string.Join(", ", ObjectKeys)})");

        SceneObject obj;
        if (node["template"] is { } tNode)
        {
            var template = ctx.ResolveTemplate(tNode, "template");
            if (template is not JsonTemplate jt) throw tNode.Error($"template \"{template.Name}\" cannot be placed from a file");
            obj = jt.BuildInto(ctx, parent);
            ctx.PushScope(obj);
            try { ApplyObject(obj, node, isNew: false); }
            finally { ctx.PopScope(); }
        }
        else
        {
            obj = ctx.Runtime.CreateObject(node["name"]?.AsString("name") ?? "Object", parent);
            ctx.Built.Add(obj);
            ApplyObject(obj, node, isNew: true);
        }
        return obj;
    }

    /// <summary>Applies an object's settings; on a template copy they override or extend the template.</summary>
    public void ApplyObject(SceneObject obj, JNode node, bool isNew)
    {
        if (node["name"] is { } n) obj.Name = n.AsString("name");
        if (node["tag"] is { } tag) obj.Tag = tag.AsString("tag");
        if (node["position"] is { } p) obj.LocalPosition = (Vector3)binder.Convert(p, typeof(Vector3), "position")!;
        if (node["rotation"] is { } r) obj.LocalRotation = (Quaternion)binder.Convert(r, typeof(Quaternion), "rotation")!;
        if (node["scale"] is { } s) obj.LocalScale = (Vector3)binder.Convert(s, typeof(Vector3), "scale")!;
        if (node["active"] is { } a) obj.SetActiveDuringBuild(a.AsBool("active"));
        if (node["look"] is { } look) AddLook(obj, look, node["solid"]);
        else if (node["solid"] is { } solid) throw solid.Error("\"solid\" goes with a \"look\" whose shape it copies");
        if (node["components"] is { } comps)
        {
            if (comps.Kind != JKind.Array) throw comps.Error("\"components\" must be a list");
            foreach (var c in comps.Items) ApplyComponent(obj, c, isNew);
        }
        if (node["board"] is { } board) new BoardBuilder(ctx, this).Build(obj, board);
        if (node["children"] is { } kids)
        {
            if (kids.Kind != JKind.Array) throw kids.Error("\"children\" must be a list");
            foreach (var k in kids.Items)
            {
                // On a template copy, an entry naming one of the template's own children changes that child
                // (a trap's counter, a label's text) instead of adding a second one beside it.
                var existing = isNew || k.Kind != JKind.Object || k["template"] != null || k["name"] is not { Kind: JKind.String } kn
                    ? null
                    : obj.Children.FirstOrDefault(c => c.Name == kn.AsString("name"));
                if (existing != null) ApplyObject(existing, k, isNew: false);
                else BuildObject(k, obj);
            }
        }
    }

    private void ApplyComponent(SceneObject obj, JNode node, bool isNew)
    {
        if (node.Kind != JKind.Object) throw node.Error($"a component must be described by {{\"type\": ...}}, not {node.Describe()}");
        var typeNode = node["type"] ?? throw node.Error("a component needs a \"type\"");
        string typeName = typeNode.AsString("type");
        var type = ctx.Library.Registry.Find(typeName) ?? throw typeNode.Error($"no component type \"{typeName}\"{Suggest(typeName)}");
        // On a template copy a listed type that the template already has is changed, not added again.
        Component? comp = isNew ? null : obj.GetComponent(type);
        if (comp == null)
        {
            comp = (Component)Activator.CreateInstance(type)!;
            obj.AddComponent(comp);
        }
        if (node["enabled"] is { } en) comp.Enabled = en.AsBool("enabled");
        var prev = ctx.Current;
        ctx.Current = obj;
        try
        {
            binder.SetFields(comp, node, ComponentMeta, typeName);
            // Fields whose names are taken by the keys above ("type", "enabled") are set from "fields".
            if (node["fields"] is { } fields)
            {
                if (fields.Kind != JKind.Object) throw fields.Error("\"fields\" must be an object of field values");
                binder.SetFields(comp, fields, new HashSet<string>(), typeName);
            }
        }
        finally { ctx.Current = prev; }
    }

    private string Suggest(string name)
    {
        var close = ctx.Library.Registry.Names.Where(n => n.Equals(name, StringComparison.OrdinalIgnoreCase) || Distance(n, name) <= 2).Take(3).ToList();
        return close.Count > 0 ? $" (did you mean {string.Join(", ", close)}?)" : "";
    }

    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>"look": a MeshShape; with "solid": true, a collider of the same shape and size.</summary>
    public void AddLook(SceneObject obj, JNode look, JNode? solid)
    {
        if (look.Kind != JKind.Object) throw look.Error("\"look\" must be an object of mesh settings");
        var mesh = obj.GetComponent<MeshShape>() ?? obj.AddComponent<MeshShape>();
        binder.SetFields(mesh, look, new HashSet<string> { "comment" }, "look");
        if (!MeshShape.Shapes.Contains(mesh.shape)) ctx.Library.Report(look.Error($"look: unknown shape \"{mesh.shape}\" (drawn as a placeholder)"));
        if (solid != null && solid.AsBool("solid")) AddColliderFor(obj, mesh);
    }

    public static void AddColliderFor(SceneObject obj, MeshShape mesh)
    {
        switch (mesh.shape)
        {
            case "sphere":
                obj.AddComponent(new SphereCollider { radius = mesh.size.X / 2, center = mesh.offset });
                break;
            case "capsule":
                obj.AddComponent(new CapsuleCollider { radius = mesh.size.X / 2, height = mesh.size.Y, center = mesh.offset });
                break;
            default:
                obj.AddComponent(new BoxCollider { size = mesh.size, center = mesh.offset });
                break;
        }
    }
}
