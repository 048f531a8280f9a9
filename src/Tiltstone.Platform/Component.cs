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
    public T? FindComponent<T>() where T : Component => Runtime.FindComponent<T>();
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component: it runs now up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops this component's routines only.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public void StopRoutine(Routine routine) => routine.Stop();
}
