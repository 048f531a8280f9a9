/*
 * Builds scene objects from parsed nodes, with a FieldBinder for typed values and a BuildContext
 * that holds the state shared with templates and boards. BuildObjects expands an "along" row and
 * calls BuildObject for each copy. BuildObject creates a plain object or has
 * JsonTemplate.BuildInto make a template copy, which in turn comes back to ApplyObject for the
 * template's own node. ApplyObject then lays the node's settings over the result, adds or changes
 * components and recurses into children. Checks on colliders and required fields are queued on the
 * context, since they need the finished tree.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Content;

/// <summary>Turns object descriptions of scene and template files into scene objects.</summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// BuildObject refuses keys outside this set, so a new key has to be added here as well as
    /// handled in ApplyObject. "along" is listed so that it reaches its own, clearer error.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new()
    {
        "name", "tag", "active", "position", "rotation", "scale", "template", "components", "children", "board", "look", "solid", "along", "comment",
    };
    /// <summary>
    /// Keys of a component node that are not bound as fields; ApplyComponent reads the ones it
    /// needs itself.
    /// </summary>
    private static readonly HashSet<string> ComponentMeta = new() { "type", "enabled", "comment", "fields" };

    private readonly BuildContext ctx;
    private readonly FieldBinder binder;

    public SceneBuilder(BuildContext ctx)
    {
        this.ctx = ctx;
        binder = new FieldBinder(ctx);
    }

    /// <summary>
    /// Builds an object description: one object, or with "along" a row of copies, evenly spaced on the
    /// line from "from" to "to" (in the parent's space, added to the copy's own position), either
    /// "count" of them or one every "spacing"; named like the object with their index appended.
    /// </summary>
    public List<SceneObject> BuildObjects(JNode node, SceneObject? parent)
    {
        // A node that is not an object also goes this way, so that BuildObject reports it.
        if (node.Kind != JKind.Object || node["along"] is not { } along) return new List<SceneObject> { BuildObject(node, parent) };
        var points = AlongPoints(along);
        // The copies are built from a node without "along", because BuildObject refuses that key.
        // File and line are carried over so that faults still point at the description.
        var single = new JNode { Kind = JKind.Object, File = node.File, Line = node.Line };
        foreach (var m in node.Members) if (m.Key != "along") single.Members.Add(m);
        var built = new List<SceneObject>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var obj = BuildObject(single, parent);
            // Added after the build, because building sets the position from the node or the
            // template. A position of [0, 1, 0] and a point of [2, 0, 0] give [2, 1, 0].
            obj.LocalPosition += points[i];
            // A row named "Post" becomes Post0, Post1 and so on.
            obj.Name += i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            built.Add(obj);
        }
        return built;
    }

    /// <summary>
    /// Checks the description and returns one offset per copy, between 1 and 1000 of them, in order
    /// from "from".
    /// </summary>
    private List<Vector3> AlongPoints(JNode along)
    {
        if (along.Kind != JKind.Object) throw along.Error("\"along\" must be an object: { \"from\": [x, y, z], \"to\": [x, y, z], \"count\": n } or \"spacing\" instead of \"count\"");
        foreach (var (k, v) in along.Members)
            if (k is not ("from" or "to" or "count" or "spacing" or "comment")) throw v.Error($"unknown key \"{k}\" in \"along\" (it may have: from, to, count, spacing)");
        var from = (Vector3)binder.Convert(along["from"] ?? throw along.Error("\"along\" needs \"from\""), typeof(Vector3), "along.from")!;
        var to = (Vector3)binder.Convert(along["to"] ?? throw along.Error("\"along\" needs \"to\""), typeof(Vector3), "along.to")!;
        int count;
        if (along["count"] is { } c)
        {
            if (along["spacing"] != null) throw c.Error("\"along\" takes \"count\" or \"spacing\", not both");
            count = c.AsInt("along.count");
        }
        else if (along["spacing"] is { } sp)
        {
            float spacing = sp.AsFloat("along.spacing");
            if (!(spacing > 0)) throw sp.Error("along.spacing must be greater than 0");
            // Both ends count: 10 units at a spacing of 2.5 give 4 + 1 = 5 copies, and at a
            // spacing of 3 give 4, the last at 9. The small addend keeps the last copy when
            // rounding leaves the quotient just under a whole number.
            count = (int)MathF.Floor(Vector3.Distance(from, to) / spacing + 1e-4f) + 1;
        }
        else throw along.Error("\"along\" needs \"count\" or \"spacing\"");
        // The fault is placed at whichever of the two keys set the number.
        if (count < 1 || count > 1000) throw (along["count"] ?? along["spacing"])!.Error($"along makes {count} copies; it may make 1 to 1000");
        // Normalizing a zero vector would give NaN, so when the two points coincide the copies all
        // stand at "from".
        var dir = Vector3.Distance(from, to) > 0 ? Vector3.Normalize(to - from) : Vector3.Zero;
        var points = new List<Vector3>(count);
        // With "spacing" the steps keep their exact length and may stop short of "to". With
        // "count" the copies reach both ends, so 3 copies lie at 0, 0.5 and 1 of the way; a single
        // copy takes "from", since the division would be 0 by 0.
        for (int i = 0; i < count; i++)
            points.Add(along["spacing"] is { } s2 ? from + dir * (s2.AsFloat("along.spacing") * i) : count == 1 ? from : Vector3.Lerp(from, to, i / (float)(count - 1)));
        return points;
    }

    /// <summary>
    /// Builds exactly one object with its whole subtree; a null parent is passed on to the runtime
    /// or the template unchanged.
    /// </summary>
    public SceneObject BuildObject(JNode node, SceneObject? parent)
    {
        if (node.Kind != JKind.Object) throw node.Error($"an object must be described by {{...}}, not {node.Describe()}");
        foreach (var (key, value) in node.Members)
            if (!ObjectKeys.Contains(key))
                throw value.Error($"unknown key \"{key}\" (an object may have: {string.Join(", ", ObjectKeys)})");
        // BuildObjects has already taken the key out, so this is met only by code that calls here
        // directly and expects one object.
        if (node["along"] is { } al) throw al.Error("\"along\" makes a row of copies, which cannot go here");

        SceneObject obj;
        // Registered before the children are built, so that a fault is named at the outermost object it shows in.
        var checkAt = new List<SceneObject>();
        // The list is still empty now and is filled at the end of this method, so the queued check
        // sees the object only if its build finished.
        ctx.Check(() => { foreach (var o in checkAt) foreach (var d in o.SelfAndDescendants()) CheckColliders(d, node); });
        if (node["template"] is { } tNode)
        {
            var template = ctx.ResolveTemplate(tNode, "template");
            if (template is not JsonTemplate jt) throw tNode.Error($"template \"{template.Name}\" cannot be placed from a file");
            // The chain holds the templates whose BuildInto is still running, so finding this one
            // there means it would be placed inside itself without end.
            if (ctx.TemplateChain.Contains(jt))
            {
                // Templates outside the loop are dropped: a chain of Room, A, B that meets A again
                // reads "A → B → A".
                var cycle = ctx.TemplateChain.SkipWhile(t => t != jt).Select(t => t.Name).Append(jt.Name);
                throw tNode.Error($"template \"{jt.Name}\" contains itself: {string.Join(" → ", cycle)}");
            }
            if (ctx.TemplateChain.Count >= BuildContext.MaxTemplateDepth)
                throw tNode.Error($"templates placed inside templates more than {BuildContext.MaxTemplateDepth} deep");
            // BuildInto applies the template's own node and records the root in ctx.Built, so this
            // branch does not add it again.
            obj = jt.BuildInto(ctx, parent);
            // BuildInto has closed its own scope by now. Opening it again lets names in the
            // overriding settings resolve among the copy's objects too, and the finally keeps the
            // scopes balanced when a setting throws.
            ctx.PushScope(obj);
            try { ApplyObject(obj, node, isNew: false); }
            finally { ctx.PopScope(); }
        }
        else
        {
            // An object without a name is called "Object".
            obj = ctx.Runtime.CreateObject(node["name"]?.AsString("name") ?? "Object", parent);
            ctx.Built.Add(obj);
            ApplyObject(obj, node, isNew: true);
        }
        checkAt.Add(obj);
        return obj;
    }

    /// <summary>A collider the physics engine cannot take (non-finite, flattened, huge) is a fault at <paramref name="at"/>.</summary>
    private static void CheckColliders(SceneObject obj, JNode at)
    {
        foreach (var c in obj.GetComponents<Collider>())
            if (ColliderGeometry.Problem(c) is { } problem) throw at.Error($"{c.GetType().Name} on '{obj.Path}': {problem}");
    }

    /// <summary>Applies an object's settings; on a template copy they override or extend the template.</summary>
    public void ApplyObject(SceneObject obj, JNode node, bool isNew)
    {
        // Absent keys change nothing, which is how a template copy keeps the template's values for
        // what its node does not mention.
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
                var existing = isNew || k.Kind != JKind.Object || k["template"] != null || k["along"] != null || k["name"] is not { Kind: JKind.String } kn
                    ? null
                    : obj.Children.FirstOrDefault(c => c.Name == kn.AsString("name"));
                // The entry is laid over the existing child with isNew false, so grandchildren are
                // matched by name in the same way. Only direct children are compared, and the
                // first with that name is taken.
                if (existing != null) ApplyObject(existing, k, isNew: false);
                else BuildObjects(k, obj);
            }
        }
    }

    /// <summary>
    /// Finds or creates the component and fills it from the node. On a new object, listing a type
    /// twice adds two components; on a template copy, the entry changes the one GetComponent finds.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Reason)]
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
        // Set on changed components as well, so on a template copy the source becomes the
        // overriding entry and not the template's.
        comp.SourceFile = node.File;
        comp.SourceLine = node.Line;
        var prev = ctx.Current;
        // The binder reads Current to learn which object owns an animation event. The former value
        // is put back in the finally, so a fault or a nested build does not leave the wrong owner
        // behind.
        ctx.Current = obj;
        try
        {
            // Settings stand directly beside "type" in the node, so the component's own keys have
            // to be skipped.
            binder.SetFields(comp, node, ComponentMeta, typeName);
            if (comp is IContentGenerator) ctx.GeneratorNodes[comp] = node;
            // Fields whose names are taken by the keys above ("type", "enabled") are set from "fields".
            if (node["fields"] is { } fields)
            {
                if (fields.Kind != JKind.Object) throw fields.Error("\"fields\" must be an object of field values");
                // Nothing is skipped this time, so "type" or "enabled" in here means the
                // component's field of that name.
                binder.SetFields(comp, fields, new HashSet<string>(), typeName);
            }
        }
        finally { ctx.Current = prev; }
        var built = comp;
        // Queued because reference fields are still unset at this point; checking now would report
        // them as missing.
        ctx.Check(() => WiringChecks.RequiredSet(built, node, typeName, ctx));
    }

    /// <summary>
    /// Offers up to three registered names that differ only in case or by at most two edits, and
    /// adds nothing to the message when none is close.
    /// </summary>
    private string Suggest(string name)
    {
        var close = ctx.Library.Registry.Names.Where(n => n.Equals(name, StringComparison.OrdinalIgnoreCase) || Distance(n, name) <= 2).Take(3).ToList();
        return close.Count > 0 ? $" (did you mean {string.Join(", ", close)}?)" : "";
    }

    /// <summary>
    /// Levenshtein distance: d[i, j] is the fewest insertions, deletions and replacements that turn
    /// the first i characters of a into the first j of b. "Lamp" and "Lump" are 1 apart. Case
    /// counts as a difference, which is why Suggest compares without case separately.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        // Against an empty string, the cost is the length of the other one.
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
        // An existing MeshShape is reused, so a look on a template copy changes the template's
        // mesh settings and leaves the unmentioned ones alone.
        var mesh = obj.GetComponent<MeshShape>() ?? obj.AddComponent<MeshShape>();
        binder.SetFields(mesh, look, new HashSet<string> { "comment" }, "look");
        // Has to follow SetFields, because the collider takes its measures from the mesh. "solid":
        // false acts like leaving it out.
        if (solid != null && solid.AsBool("solid")) AddColliderFor(obj, mesh);
    }

    /// <summary>
    /// Copies the mesh's measures once; a later change to the mesh does not reach the collider.
    /// </summary>
    public static void AddColliderFor(SceneObject obj, MeshShape mesh)
    {
        switch (mesh.shape)
        {
            case "sphere":
                // Size is a full width and radius half of it, so a size of 2 gives a radius of 1.
                // Only X is read for a sphere.
                obj.AddComponent(new SphereCollider { radius = mesh.size.X / 2, center = mesh.offset });
                break;
            case "capsule":
                obj.AddComponent(new CapsuleCollider { radius = mesh.size.X / 2, height = mesh.size.Y, center = mesh.offset });
                break;
            default:
                // Shapes other than sphere and capsule get a box of the mesh's full size.
                obj.AddComponent(new BoxCollider { size = mesh.size, center = mesh.offset });
                break;
        }
    }
}
