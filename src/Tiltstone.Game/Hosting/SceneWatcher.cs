using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Live reload for level designers: watches the content folder, and when the file of the scene on
/// screen, a template it uses or its world's style changes, reads the folder again, tries the scene
/// out of sight, and only if it builds and passes the content check loads it in place of the old one,
/// with the camera where it was. A fault (file, line, what) is kept in <see cref="Fault"/> for the
/// screen and written to the log once, and the last good version stays in play.
/// </summary>
public sealed class SceneWatcher
{
    /// <summary>Real seconds between two looks at the files: an edit shows within a second.</summary>
    public const float PollInterval = 0.25f;

    private readonly Runtime rt;
    private readonly LiveContent live;
    private readonly string root;
    private Dictionary<string, (DateTime, long)> stamps;
    private float sinceLook;
    /// <summary>The version last seen running; a newer one that faults on its way in falls back to it.</summary>
    private ContentLibrary good;
    private (Vector3 Position, Quaternion Rotation, float Fov)? keepCamera;
    private int framesSinceLoad = -1;

    public SceneWatcher(Runtime runtime, LiveContent content)
    {
        rt = runtime;
        live = content;
        good = content.Library;
        root = content.Library.Root;
        stamps = Stamps();
    }

    /// <summary>What keeps the last edit out of play, "file:line: what"; null when the scene on screen is the files' own.</summary>
    public string? Fault { get; private set; }

    /// <summary>Call before each frame with the real seconds since the last one.</summary>
    public void BeforeFrame(float realSeconds)
    {
        if (framesSinceLoad >= 0 && ++framesSinceLoad > 2)
        {
            // The new version has started and run: it is the good one now.
            good = live.Library;
            framesSinceLoad = -1;
        }
        sinceLook += Math.Max(0f, realSeconds);
        if (sinceLook < PollInterval) return;
        sinceLook = 0;
        Look();
    }

    /// <summary>Checks the files now, whatever the time since the last look.</summary>
    public void Look()
    {
        var now = Stamps();
        var changed = now.Where(kv => !stamps.TryGetValue(kv.Key, out var was) || was != kv.Value).Select(kv => kv.Key)
            .Concat(stamps.Keys.Where(k => !now.ContainsKey(k))).ToHashSet();
        if (changed.Count == 0) return;
        stamps = now;
        int scene = rt.ActiveScene;
        if (scene < 0) return;
        // While a fault shows, any change may be its mending (a new template the last good version does not know).
        if (Fault == null && !UsedFiles(live.Library, scene).Overlaps(changed)) return;
        Reload(scene);
    }

    /// <summary>Call after each frame's update: a reloaded scene gets its camera back once it has started.</summary>
    public void AfterUpdate()
    {
        if (keepCamera is not { } pose || framesSinceLoad < 1) return;
        keepCamera = null;
        var cam = rt.FindWithTag(Tags.MainCamera);
        if (cam == null) return;
        cam.Position = pose.Position;
        cam.Rotation = pose.Rotation;
        if (cam.GetComponent<Camera>() is { } c) c.fieldOfView = pose.Fov;
    }

    /// <summary>
    /// A content fault that escaped a frame (a reloaded scene missing an object it needs when it starts):
    /// shown, and the last good version loaded again. False when there is nothing to fall back to.
    /// </summary>
    public bool Recover(ContentException e)
    {
        Report(e.Message);
        if (live.Library == good) return false;
        live.Use(good, rt);
        framesSinceLoad = -1;
        keepCamera = null;
        // At once: the frame that failed may have left the new version half started.
        rt.LoadSceneNow(rt.ActiveScene);
        return true;
    }

    private void Reload(int scene)
    {
        ContentLibrary next;
        try { next = GameSetup.ReadLibrary(root); }
        catch (IOException) { stamps.Clear(); return; } // a file still being written: look again next time
        var used = UsedFiles(next, scene);
        var faults = next.Faults.Where(f => used.Contains(Full(f.File))).Select(f => f.Message).ToList();
        if (faults.Count == 0) faults.AddRange(TryOut(next, scene));
        if (faults.Count > 0)
        {
            Report(faults[0]);
            foreach (var more in faults.Skip(1)) rt.Log.Error(more);
            return;
        }
        if (Fault != null) rt.Log.Info("content fault mended");
        Fault = null;
        var cam = rt.FindWithTag(Tags.MainCamera);
        keepCamera = cam != null ? (cam.Position, cam.Rotation, cam.GetComponent<Camera>()?.fieldOfView ?? 45f) : null;
        live.Use(next, rt);
        framesSinceLoad = 0;
        rt.LoadScene(scene);
        rt.Log.Info($"reloaded scene {scene} from {Rel(Path.Combine(root, "scenes", $"{scene}.json"))}");
    }

    /// <summary>Holds the new version to the content check's rules for one scene, out of sight in runtimes of its own.</summary>
    private IEnumerable<string> TryOut(ContentLibrary lib, int scene) =>
        lib.NameOf(scene) == null ? new[] { $"{Rel(Path.Combine(root, "scenes", $"{scene}.json"))}:1: the scene's file is gone" } : ContentCheck.SceneFaults(lib, scene);

    private void Report(string fault)
    {
        if (fault == Fault) return;
        Fault = fault;
        rt.Log.Error($"content fault: {fault}");
    }

    /// <summary>
    /// The files a scene is made of: its own, and the templates and world styles it names, and those
    /// they name in turn. Names are found among all the texts of the files, so a template named in a
    /// component's field counts too.
    /// </summary>
    public HashSet<string> UsedFiles(ContentLibrary lib, int scene)
    {
        string own = Path.Combine(root, "scenes", $"{scene}.json");
        var files = new HashSet<string> { own };
        var texts = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<JNode>();
        try { todo.Push(JNode.Parse(FileKinds.ReadRegularText(own), own)); }
        catch (Exception e) when (e is IOException or ContentException or UnauthorizedAccessException) { return files; }
        while (todo.Count > 0)
        {
            var node = todo.Pop();
            if (node.Kind == JKind.String && node.Text is { } t && texts.Add(t))
            {
                if (lib.Templates.TryGetValue(t, out var template))
                {
                    files.Add(Full(template.Node.File));
                    todo.Push(template.Node);
                }
                string style = Path.Combine(root, "worlds", $"{t}.json");
                if (File.Exists(style) && files.Add(style))
                {
                    try { todo.Push(JNode.Parse(FileKinds.ReadRegularText(style), style)); }
                    catch (Exception e) when (e is IOException or ContentException or UnauthorizedAccessException) { }
                }
            }
            foreach (var (_, v) in node.Members) todo.Push(v);
            foreach (var v in node.Items) todo.Push(v);
        }
        return files;
    }

    /// <summary>A file name as faults give it: relative to the content folder's parent.</summary>
    private string Rel(string file) => Path.GetRelativePath(Path.GetDirectoryName(root) ?? root, file);

    /// <summary>A file name as faults and templates give it (relative to the content folder's parent), made whole.</summary>
    private string Full(string file) =>
        Path.IsPathRooted(file) ? Path.GetFullPath(file) : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(root) ?? root, file));

    private Dictionary<string, (DateTime, long)> Stamps()
    {
        var d = new Dictionary<string, (DateTime, long)>();
        foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                var info = new FileInfo(f);
                d[Path.GetFullPath(f)] = (info.LastWriteTimeUtc, info.Length);
            }
            catch (IOException) { }
        }
        return d;
    }
}
