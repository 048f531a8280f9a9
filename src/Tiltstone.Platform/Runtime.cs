using System.Numerics;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Platform;

/// <summary>
/// The engine runtime: the objects of the loaded scene, the frame loop, time, routines and the
/// facilities components reach. One frame, driven by a host:
/// <list type="number">
/// <item>input events (pointer events go to the user interface);</item>
/// <item>as many physics steps as the accumulated game time allows: physics-step callbacks, the world step, trigger and contact callbacks;</item>
/// <item>frame updates, then late updates (animation controllers);</item>
/// <item>routines waiting for seconds or for the next frame;</item>
/// <item>drawing (by the host, between <see cref="Update"/> and <see cref="EndFrame"/>);</item>
/// <item>routines waiting for the end of the frame; removals; a scene load requested in the frame.</item>
/// </list>
/// Components not yet started get their scene-start step before the physics steps, before each
/// physics step and before the frame updates, so always before their first step or update.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> live = new();
    private Component[] liveSnapshot = Array.Empty<Component>();
    private readonly Component[][] hooked = { Array.Empty<Component>(), Array.Empty<Component>(), Array.Empty<Component>() };
    private bool liveDirty;
    private readonly List<Component> toStart = new();
    private readonly List<SceneObject> removals = new();
    private readonly List<Component> componentRemovals = new();
    private List<SceneObject>? batch;
    private long nextId;
    private int? pendingLoad;

    public Runtime(ISceneSource scenes, Preferences? prefs = null, int seed = 0)
    {
        Scenes = scenes;
        Events = new EventLines();
        Log = new DiagnosticLog();
        Prefs = prefs ?? new Preferences(new MemoryPreferenceStore());
        Prefs.Attach(Events);
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        Audio = new AudioSystem(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderSettings();
    }

    public ISceneSource Scenes { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Preferences Prefs { get; }
    public DiagnosticLog Log { get; }
    public EventLines Events { get; }
    public RoutineScheduler Routines { get; }
    public AudioSystem Audio { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    public RenderSettings Rendering { get; }

    /// <summary>Templates by name, for content and for code that copies them.</summary>
    public Dictionary<string, ObjectTemplate> Templates { get; } = new();

    /// <summary>Number of the loaded scene; -1 before the first load.</summary>
    public int ActiveScene { get; private set; } = -1;
    public string ActiveSceneName => ActiveScene >= 0 ? Scenes.NameOf(ActiveScene) ?? "" : "";

    /// <summary>Raised after each scene load, once the new scene's objects are created and enabled, before their scene-start steps.</summary>
    public event Action<int, string>? SceneLoaded;

    /// <summary>Set by <see cref="Quit"/>; hosts end the application.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() { QuitRequested = true; Events.Emit("quit"); }

    internal long NextObjectId() => nextId++;

    public IReadOnlyList<SceneObject> Roots => roots;

    // ---------------------------------------------------------------- objects

    /// <summary>
    /// Creates an object under <paramref name="parent"/> (or at the root). Outside a scene or template
    /// build it is live at once, so components added to it are created and enabled when added.
    /// </summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name) { SceneNumber = ActiveScene };
        if (parent != null) parent.AttachChildDuringBuild(obj);
        else roots.Add(obj);
        if (batch != null) batch.Add(obj);
        else obj.Live = true;
        return obj;
    }

    internal void AddRoot(SceneObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Copies a template at a world position and rotation, optionally under a parent. The copy is created and enabled at once.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        SceneObject root = RunBatch(() => template.Build(this), created =>
        {
            var r = created[0];
            if (parent != null) { RemoveRoot(r); parent.AttachChildDuringBuild(r); }
            r.Position = position;
            r.Rotation = rotation;
        });
        return root;
    }

    /// <summary>Copies a template under a parent, keeping the template's own position and rotation as its pose relative to the parent.</summary>
    public SceneObject InstantiateAsChild(ObjectTemplate template, SceneObject parent) =>
        RunBatch(() => template.Build(this), created =>
        {
            var r = created[0];
            RemoveRoot(r);
            // Still a root until here, so its position and rotation are the template's own.
            parent.AttachChildDuringBuild(r);
        });

    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null) =>
        Instantiate(template, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);

    public ObjectTemplate Template(string name) =>
        Templates.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No object template named '{name}'.");

    private T RunBatch<T>(Func<T> build, Action<List<SceneObject>>? beforeLive = null)
    {
        if (batch != null) throw new InvalidOperationException("Nested object builds are not supported.");
        batch = new List<SceneObject>();
        T result;
        List<SceneObject> created;
        try { result = build(); }
        finally { created = batch; batch = null; }
        if (created.Count > 0) beforeLive?.Invoke(created);
        foreach (var o in created) MakeLive(o);
        return result;
    }

    private void MakeLive(SceneObject obj)
    {
        obj.Live = true;
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components.ToArray()) BringUp(c);
    }

    /// <summary>Creates (once) and enables a component whose object is active.</summary>
    private void BringUp(Component c)
    {
        if (c.IsRemoved) return;
        if (!c.Created)
        {
            c.Created = true;
            live.Add(c);
            liveDirty = true;
            c.OnCreate();
        }
        if (c.Enabled && !c.IsEnabledNow && c.Object.ActiveInHierarchy && !c.IsRemoved)
        {
            c.IsEnabledNow = true;
            c.OnEnabled();
            if (!c.Started) toStart.Add(c);
        }
    }

    private void TakeDown(Component c)
    {
        if (!c.IsEnabledNow) return;
        c.IsEnabledNow = false;
        c.OnDisabled();
    }

    internal void ComponentAdded(Component c)
    {
        if (c.Object.ActiveInHierarchy) BringUp(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.Object.Live || !c.Created) return;
        if (c.Enabled) BringUp(c);
        else TakeDown(c);
    }

    internal void ActivationChanged(SceneObject obj, bool wasActive) => Propagate(obj, wasActive);

    private void Propagate(SceneObject obj, bool wasActive)
    {
        bool now = obj.ActiveInHierarchy;
        if (wasActive != now)
        {
            if (now) foreach (var c in obj.Components.ToArray()) BringUp(c);
            else
            {
                Routines.StopAllOn(obj);
                foreach (var c in obj.Components.ToArray()) TakeDown(c);
            }
        }
        foreach (var ch in obj.Children.ToArray())
            Propagate(ch, wasActive && ch.ActiveSelf);
    }

    /// <summary>Marks an object (its root) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.Persistent = true;
    }

    /// <summary>Removes an object and its children at the end of the frame.</summary>
    public void Remove(SceneObject obj)
    {
        if (obj.IsRemoved || obj.RemovalPending) return;
        obj.RemovalPending = true;
        removals.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Remove(Component c)
    {
        if (!c.IsRemoved) componentRemovals.Add(c);
    }

    private void RemoveNow(SceneObject obj)
    {
        if (obj.IsRemoved) return;
        foreach (var o in obj.SelfAndDescendants().ToList())
        {
            Routines.StopAllOn(o);
            foreach (var c in o.Components.ToArray()) RemoveComponentNow(c, detach: false);
        }
        foreach (var o in obj.SelfAndDescendants().ToList())
        {
            o.IsRemoved = true;
            Physics.Forget(o);
        }
        if (obj.Parent != null) obj.Parent.DetachChild(obj);
        else roots.Remove(obj);
    }

    private void RemoveComponentNow(Component c, bool detach)
    {
        if (c.IsRemoved) return;
        TakeDown(c);
        if (c.Created) c.OnRemoved();
        c.IsRemoved = true;
        Routines.StopAll(c);
        if (live.Remove(c)) liveDirty = true;
        if (detach) c.Object.RemoveComponentEntry(c);
    }

    private void ProcessRemovals()
    {
        while (removals.Count > 0 || componentRemovals.Count > 0)
        {
            var objs = removals.ToArray();
            removals.Clear();
            foreach (var o in objs) RemoveNow(o);
            var comps = componentRemovals.ToArray();
            componentRemovals.Clear();
            foreach (var c in comps) RemoveComponentNow(c, detach: true);
        }
    }

    // ---------------------------------------------------------------- finding

    /// <summary>Active objects in the fixed order: scene-file order, then creation order.</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        foreach (var r in roots.ToArray())
            foreach (var o in Walk(r))
                yield return o;
    }

    /// <summary>
    /// The active objects in the same order as <see cref="ActiveObjects"/>, into a list the caller
    /// keeps: the renderer walks the tree every frame and must not allocate doing so.
    /// </summary>
    public void CollectActiveObjects(List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], into);

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            if (!ActiveUnderActive(o)) return;
            into.Add(o);
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i], into);
        }
    }

    /// <summary>
    /// Whether an object is active in the hierarchy, for walks that start at the roots and go down only
    /// through active objects: its parent is known active, so its own flags decide, without climbing to the root.
    /// </summary>
    private static bool ActiveUnderActive(SceneObject o) => o.ActiveSelf && !o.IsRemoved;

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) yield break;
        yield return o;
        foreach (var ch in o.Children.ToArray())
            foreach (var d in Walk(ch))
                yield return d;
    }

    /// <summary>Every object, active or not, in the same order.</summary>
    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(o => !o.IsRemoved);

    /// <summary>The first active object with this name; a name with '/' is a path from a root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            string head = name[..slash], rest = name[(slash + 1)..];
            foreach (var r in roots)
                if (r.Name == head && r.ActiveInHierarchy)
                {
                    var found = r.FindChild(rest);
                    if (found != null && found.ActiveInHierarchy) return found;
                }
            return null;
        }
        return First(name, byTag: false);
    }

    public SceneObject? FindWithTag(string tag) => First(tag, byTag: true);

    /// <summary>
    /// The first active object, in the order of <see cref="ActiveObjects"/>, with this name or tag: a
    /// plain walk of the tree, without the iterators and copies of that enumeration, as scripts and
    /// components look things up during play.
    /// </summary>
    private SceneObject? First(string key, bool byTag)
    {
        for (int i = 0; i < roots.Count; i++)
            if (Search(roots[i], key, byTag) is { } found) return found;
        return null;

        static SceneObject? Search(SceneObject o, string key, bool byTag)
        {
            if (!ActiveUnderActive(o)) return null;
            if ((byTag ? o.Tag : o.Name) == key) return o;
            var children = o.Children;
            for (int i = 0; i < children.Count; i++)
                if (Search(children[i], key, byTag) is { } found) return found;
            return null;
        }
    }

    public List<SceneObject> FindAllWithTag(string tag) => ActiveObjects().Where(o => o.Tag == tag).ToList();

    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
            if (Search(roots[i]) is { } found) return found;
        return null;

        // The same order as ActiveObjects, walked plainly: route scripts ask this every frame.
        static T? Search(SceneObject o)
        {
            if (!ActiveUnderActive(o)) return null;
            if (o.GetComponent<T>() is { } c) return c;
            var children = o.Children;
            for (int i = 0; i < children.Count; i++)
                if (Search(children[i]) is { } found) return found;
            return null;
        }
    }

    /// <summary>The components of type T on active objects, in the order of <see cref="ActiveObjects"/>, walked plainly: route scripts ask this every frame.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], found);
        return found;

        static void Collect(SceneObject o, List<T> found)
        {
            if (!ActiveUnderActive(o)) return;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsRemoved) found.Add(t);
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i], found);
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Asks for a scene load at the end of this frame. A number without a scene is reported and ignored.</summary>
    public bool LoadScene(int number)
    {
        if (number < 0 || number >= Scenes.Count || Scenes.NameOf(number) == null)
        {
            Log.WarnOnce($"scene {number} does not exist");
            Events.Emit("scene-missing", number);
            return false;
        }
        pendingLoad = number;
        return true;
    }

    public bool LoadScene(string name)
    {
        int n = Scenes.NumberOf(name);
        if (n < 0)
        {
            Log.Warn($"no scene named '{name}'");
            Events.Emit("scene-missing", name);
            return false;
        }
        return LoadScene(n);
    }

    /// <summary>Loads a scene at once; for hosts starting a run and for tests.</summary>
    public void LoadSceneNow(int number)
    {
        if (!LoadScene(number)) throw new ArgumentException($"Scene {number} does not exist.", nameof(number));
        DoPendingLoad();
        ProcessRemovals();
    }

    private void DoPendingLoad()
    {
        // The load itself lives apart: its lambda captures the number, and a captured local costs an
        // allocation on every call of the method that declares it, even one that returns at once.
        if (pendingLoad is int number) Load(number);
    }

    private void Load(int number)
    {
        pendingLoad = null;
        foreach (var r in roots.ToArray()) if (!r.Persistent) RemoveNow(r);
        toStart.RemoveAll(c => c.IsRemoved);
        ActiveScene = number;
        RunBatch<int>(() => { Scenes.Build(number, this); return 0; });
        string name = Scenes.NameOf(number)!;
        Events.Emit("scene-loaded", number, name);
        SceneLoaded?.Invoke(number, name);
    }

    /// <summary>
    /// Builds a scene's objects without bringing them to life (no component hook runs), for the
    /// content check. The objects stay in the runtime for inspection.
    /// </summary>
    public IReadOnlyList<SceneObject> BuildForCheck(int number)
    {
        if (batch != null) throw new InvalidOperationException("Nested object builds are not supported.");
        batch = new List<SceneObject>();
        ActiveScene = number;
        try { Scenes.Build(number, this); return batch; }
        finally { batch = null; }
    }

    /// <summary>Builds a template copy without bringing it to life, for the content check.</summary>
    public SceneObject BuildTemplateForCheck(ObjectTemplate template)
    {
        if (batch != null) throw new InvalidOperationException("Nested object builds are not supported.");
        batch = new List<SceneObject>();
        try { return template.Build(this); }
        finally { batch = null; }
    }

    // ---------------------------------------------------------------- frame

    /// <summary>First half of a frame: input, physics steps, frame updates and the routines that wait for time.</summary>
    /// <param name="realSeconds">Real time since the last frame, seconds.</param>
    public void Update(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        float real = Math.Min(realSeconds, Time.MaxFrameTime);
        Time.FrameCount++;
        Time.UnscaledFrameTime = real;
        Time.RealTime += real;
        float game = real * Time.TimeScale;
        Time.FrameTime = game;
        Time.Now += game;

        Input.BeginFrame();
        // A press reaches only components that have started: a scene loaded last frame starts first.
        StartPending();
        Ui.DispatchPointerEvents();
        StartPending();

        float step = Time.StepLength;
        if (step > 0f)
        {
            Time.Accumulator += game;
            // A frame never runs more steps than its capped time allows, and a step length of 0 runs none.
            int maxSteps = (int)Math.Ceiling(Time.MaxFrameTime * Math.Max(Time.TimeScale, 1f) / step) + 1;
            int steps = 0;
            while (Time.Accumulator + 1e-9 >= step && steps < maxSteps)
            {
                Time.Accumulator -= step;
                steps++;
                PhysicsStep(step);
            }
            if (steps == maxSteps) Time.Accumulator = 0;
        }
        else Time.Accumulator = 0;

        StartPending();
        foreach (var c in Hooked(ComponentHooks.Hook.Frame)) if (c.Started && c.IsActiveAndEnabled) c.OnFrame();
        foreach (var c in Hooked(ComponentHooks.Hook.LateFrame)) if (c.Started && c.IsActiveAndEnabled) c.OnLateFrame();
        Routines.ResumeFrameWaits();
        Physics.FollowBodies();
        Audio.Update();
    }

    /// <summary>Second half of a frame, after drawing: end-of-frame routines, removals, a requested scene load.</summary>
    public void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        ProcessRemovals();
        DoPendingLoad();
        // Copies brought by the new scene may have asked to be removed while they were created.
        ProcessRemovals();
    }

    /// <summary>One whole frame without drawing.</summary>
    public void Frame(float realSeconds)
    {
        Update(realSeconds);
        EndFrame();
    }

    private void PhysicsStep(float step)
    {
        Time.InPhysicsStep = true;
        try
        {
            StartPending();
            foreach (var c in Hooked(ComponentHooks.Hook.PhysicsStep)) if (c.Started && c.IsActiveAndEnabled) c.OnPhysicsStep();
            Physics.Step(step);
            Time.PhysicsSteps++;
        }
        finally { Time.InPhysicsStep = false; }
    }

    internal void StartPending()
    {
        while (toStart.Count > 0)
        {
            var batchStart = toStart.ToArray();
            toStart.Clear();
            foreach (var c in batchStart)
            {
                if (c.Started || c.IsRemoved) continue;
                if (!c.IsActiveAndEnabled) continue; // started when it is next enabled
                c.Started = true;
                c.OnSceneStart();
            }
        }
    }

    private Component[] Snapshot()
    {
        if (liveDirty)
        {
            liveSnapshot = live.ToArray();
            for (int i = 0; i < hooked.Length; i++) hooked[i] = ComponentHooks.Having(liveSnapshot, (ComponentHooks.Hook)i);
            liveDirty = false;
        }
        return liveSnapshot;
    }

    /// <summary>
    /// The live components, in creation order, whose class has this per-step or per-frame hook: most
    /// components of a level are meshes and colliders with neither, and calling their empty hooks on
    /// every step was a good share of a headless frame.
    /// </summary>
    private Component[] Hooked(ComponentHooks.Hook hook)
    {
        Snapshot();
        return hooked[(int)hook];
    }

    /// <summary>Live components, in creation order (used by the physics and UI systems to deliver callbacks).</summary>
    internal IReadOnlyList<Component> LiveComponents => Snapshot();
}
