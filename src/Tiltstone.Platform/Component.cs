using System.Collections;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Platform;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls the hooks on the main thread:
/// created (once, when the object is first active) → enabled (each time it becomes active and enabled)
/// → scene start (once, before its first physics step or frame update) → physics steps, frame updates,
/// trigger and contact callbacks → disabled → removed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to. Set once, when it is added.</summary>
    public SceneObject Object { get; private set; } = null!;

    public Runtime Runtime => Object.Runtime;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool IsEnabledNow { get; set; }
    internal bool IsRemoved { get; set; }

    /// <summary>
    /// Whether the component takes part in physics steps, frame updates and callbacks.
    /// Disabling does not stop its timed routines; deactivating its object does.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.Runtime.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && Object != null && Object.ActiveInHierarchy && !IsRemoved;

    internal void Attach(SceneObject obj) => Object = obj;

    // ---- lifecycle hooks ----
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnSceneStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    /// <summary>After every component's frame update; animation controllers advance here.</summary>
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnRemoved() { }

    // ---- physics callbacks (delivered to the components of both objects involved) ----
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnContactBegin(Contact contact) { }

    // ---- conveniences, all through the runtime ----
    public GameTime Time => Runtime.Time;
    public GameRandom Random => Runtime.Random;
    public Preferences Prefs => Runtime.Prefs;
    public SceneObject? FindObject(string name) => Runtime.Find(name);
    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    public T? FindComponent<T>() where T : class => Runtime.FindComponent<T>();
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    // ---- look-ups that must succeed: a miss is a content fault, named here rather than as a null later ----

    /// <summary>The object of this name; fails naming this component, its object and the name.</summary>
    public SceneObject RequireObject(string name) =>
        Runtime.Find(name) ?? throw Missing($"no object named \"{name}\"");

    /// <summary>The <typeparamref name="T"/> on the object of this name.</summary>
    public T RequireObject<T>(string name) where T : class => Require<T>(RequireObject(name), $"the object named \"{name}\"");

    /// <summary>The first object with this tag; fails naming this component, its object and the tag.</summary>
    public SceneObject RequireWithTag(string tag) =>
        Runtime.FindWithTag(tag) ?? throw Missing($"no object tagged \"{tag}\"");

    /// <summary>The <typeparamref name="T"/> on the first object with this tag.</summary>
    public T RequireWithTag<T>(string tag) where T : class => Require<T>(RequireWithTag(tag), $"the object tagged \"{tag}\"");

    /// <summary>The first active <typeparamref name="T"/> in the scene.</summary>
    public T RequireComponent<T>() where T : class =>
        Runtime.FindComponent<T>() ?? throw Missing($"no {typeof(T).Name} in the scene");

    /// <summary>The <typeparamref name="T"/> on <paramref name="obj"/>, which <paramref name="what"/> describes in the failure.</summary>
    public T Require<T>(SceneObject obj, string what) where T : class =>
        obj.GetComponent<T>() ?? throw Missing($"{what} ('{obj.Path}') has no {typeof(T).Name}");

    /// <summary>
    /// A miss in a component a content file placed is that file's fault: it names the file and the line
    /// that listed the component (a template's own, for a template's components) and the scene it ran in.
    /// </summary>
    private Exception Missing(string what)
    {
        string problem = $"{GetType().Name} on '{Object.Path}': {what}";
        if (SourceFile == null) return new InvalidOperationException(problem);
        return new Content.ContentException(SourceFile, SourceLine, $"{GetType().Name} on '{Object.Path}' in scene {Runtime.ActiveScene}: {what}");
    }

    /// <summary>The content file and line that listed this component, when it came from one.</summary>
    public string? SourceFile { get; internal set; }
    public int SourceLine { get; internal set; }

    /// <summary>Starts a timed routine owned by this component: it runs now up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops this component's routines only.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public void StopRoutine(Routine routine) => routine.Stop();
}
