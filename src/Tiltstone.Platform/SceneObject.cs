using System.Numerics;

namespace Tiltstone.Platform;

/// <summary>
/// An object of a loaded scene: name, tag, active flag, a transform in a hierarchy, and components.
/// Positions are in world units, rotations are quaternions; Euler angles are in degrees.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private readonly List<SceneObject> children = new();
    private SceneObject? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Id = runtime.NextObjectId();
    }

    public Runtime Runtime { get; }

    /// <summary>Creation order within the run; finds see objects in this order (scene files are loaded top to bottom).</summary>
    public long Id { get; }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Kept across scene loads.</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Removed from the scene (at the end of the frame in which removal was asked).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Removal was asked for this frame; the object is still there until the frame ends.</summary>
    public bool RemovalPending { get; internal set; }

    /// <summary>True once the runtime has created the object's components (false while a template copy is being built).</summary>
    internal bool Live { get; set; }

    /// <summary>The scene number the object was loaded with (or made in); persistent objects keep theirs.</summary>
    public int SceneNumber { get; internal set; }

    public IReadOnlyList<Component> Components => components;
    public IReadOnlyList<SceneObject> Children => children;
    public SceneObject? Parent => parent;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (parent?.ActiveInHierarchy ?? true) && !IsRemoved;

    /// <summary>Path of names from the root, separated by '/'.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    public override string ToString() => Path;

    // ---- transform ----

    /// <summary>
    /// Set by the physics world on the objects between level geometry and the object whose body carries
    /// it: moving or scaling one of them from code must take the colliders along on the next step.
    /// </summary>
    internal bool CarriesGeometry { get; set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; PoseChanged(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); PoseChanged(); } }
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            // Animations hold their last scale every frame; the same scale leaves the shapes as they are.
            if (value == localScale) return;
            localScale = value;
            if (CarriesGeometry && Live) Runtime.Physics.GeometryRescaled(this);
        }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    private void PoseChanged()
    {
        if (CarriesGeometry && Live) Runtime.Physics.GeometryMoved(this);
    }

    /// <summary>World rotation as Euler angles in degrees, each reported in 0..360.</summary>
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(localRotation); set => LocalRotation = MathX.Euler(value); }

    /// <summary>Scale in the world, ignoring rotation skew (enough for boxes under a rotated board).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 Forward => TransformDirection(Vector3.UnitZ);
    public Vector3 Up => TransformDirection(Vector3.UnitY);
    public Vector3 Right => TransformDirection(Vector3.UnitX);

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the object by Euler angles in degrees about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);

    /// <summary>Puts the object under <paramref name="newParent"/> (or at the root), keeping its world pose when asked.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot put '{Path}' under its own descendant '{newParent!.Path}'.");
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        bool wasActive = ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else Runtime.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Runtime.AddRoot(this);
        if (keepWorldPose) { Position = wp; Rotation = wr; }
        if (Live) Runtime.ActivationChanged(this, wasActive);
    }

    internal void AttachChildDuringBuild(SceneObject child)
    {
        child.parent = this;
        children.Add(child);
    }

    // ---- activation ----

    /// <summary>Activates or deactivates the object; children follow through active-in-hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        if (Live) Runtime.ActivationChanged(this, was);
    }

    internal void SetActiveDuringBuild(bool value) => activeSelf = value;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.Object != null) throw new InvalidOperationException($"Component {c.GetType().Name} already belongs to '{c.Object.Path}'.");
        c.Attach(this);
        components.Add(c);
        if (Live) Runtime.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsRemoved) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its active children, depth first, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var ch in children) ch.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of type T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A child (or deeper descendant, with '/' in the path) by name, active or not.</summary>
    public SceneObject? FindChild(string path)
    {
        // Walked part by part without splitting: animations look their targets up every frame.
        SceneObject cur = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            SceneObject? next = null;
            foreach (var ch in cur.children) if (!ch.IsRemoved && part.SequenceEqual(ch.Name)) { next = ch; break; }
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>This object and every descendant, depth first, self first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in children.ToArray())
            foreach (var d in ch.SelfAndDescendants())
                yield return d;
    }

    internal void DetachChild(SceneObject child) => children.Remove(child);
    internal void RemoveComponentEntry(Component c) => components.Remove(c);
}
