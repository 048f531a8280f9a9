using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Game.Props;

/// <summary>
/// A prop that takes its partners (sound manager, animation controller, linked objects) in one
/// look-up step without side effects, so the content check can run that step on a built scene and
/// report what is missing before anybody plays it.
/// </summary>
public interface IWiredProp
{
    /// <summary>Looks up the prop's partners; what is missing is logged once and left null or out of its list.</summary>
    void Wire();
}

/// <summary>
/// The look-ups props make when the scene starts. A missing partner is named once in the log, with
/// the prop's object and field, and the prop carries on without it instead of stopping the game.
/// </summary>
public static class PropWiring
{
    public static void Fault(Component owner, string what) =>
        owner.Runtime.Log.WarnOnce($"{owner.GetType().Name} on '{owner.Object.Path}': {what}");

    /// <summary>The sound manager of the object tagged "SoundManager", or null (then the prop stays silent).</summary>
    public static SoundManager? Sound(Component owner)
    {
        var sm = owner.FindWithTag(Tags.SoundManager)?.GetComponent<SoundManager>();
        if (sm == null) Fault(owner, "no sound manager in the scene (an object tagged \"SoundManager\" with a SoundManager); it stays silent");
        return sm;
    }

    /// <summary>Plays through the sound manager when there is one.</summary>
    public static void Play(SoundManager? sound, AudioClip? clip, int type)
    {
        if (sound != null && clip != null) sound.PlaySingle(clip, type);
    }

    /// <summary>A key the character rolled into: its sound and sparkle, and it leaves the board.</summary>
    public static void Taken(Component key, SoundManager? sound, AudioClip? clip)
    {
        Play(sound, clip, 0);
        Level.LevelFeedback.Show(key, Level.LevelFeedback.Cue.Key);
        key.Object.SetActive(false);
    }

    /// <summary>The game manager of the object tagged "GameManager", or null.</summary>
    public static Level.GameManager? Game(Component owner)
    {
        var gm = owner.FindWithTag(Tags.GameManager)?.GetComponent<Level.GameManager>();
        if (gm == null) Fault(owner, "no game manager in the scene (an object tagged \"GameManager\" with a GameManager)");
        return gm;
    }

    /// <summary>
    /// The animation controller on <paramref name="obj"/> (or, with <paramref name="orAncestor"/>, on its nearest
    /// ancestor that has one), checked for the parameters the prop drives.
    /// </summary>
    public static AnimationController? Anim(Component owner, SceneObject? obj, string field, bool orAncestor, params (string Name, ParameterKind Kind)[] parameters)
    {
        if (obj == null) { Fault(owner, $"{field} is not set"); return null; }
        var anim = orAncestor ? obj.GetComponentInParent<AnimationController>() : obj.GetComponent<AnimationController>();
        if (anim == null)
        {
            Fault(owner, $"{Where(owner, obj, field)} has no animation controller");
            return null;
        }
        foreach (var (name, kind) in parameters)
            if (!anim.parameters.Any(p => p.name == name && p.kind == kind))
                Fault(owner, $"the animation controller of {Where(owner, anim.Object, field)} has no {kind.ToString().ToLowerInvariant()} parameter \"{name}\"");
        return anim;
    }

    /// <summary>The prop's own animation controller with the parameters it drives.</summary>
    public static AnimationController? OwnAnim(Component owner, params (string Name, ParameterKind Kind)[] parameters) =>
        Anim(owner, owner.Object, "its object", false, parameters);

    /// <summary>The <typeparamref name="T"/> of <paramref name="obj"/> (or of it and its active descendants), or null.</summary>
    public static T? Part<T>(Component owner, SceneObject? obj, string field, bool inChildren = false) where T : class
    {
        if (obj == null) { Fault(owner, $"{field} is not set"); return null; }
        var c = inChildren ? obj.GetComponentInChildren<T>() : obj.GetComponent<T>();
        if (c == null) Fault(owner, $"{field} '{obj.Path}' has no {typeof(T).Name}{(inChildren ? " on it or its active children" : "")}");
        return c;
    }

    /// <summary>The <typeparamref name="T"/> of each entry, in order; entries without one are logged and left out.</summary>
    public static List<T> Parts<T>(Component owner, IEnumerable<SceneObject?>? objs, string field, bool inChildren = false) where T : class
    {
        var list = new List<T>();
        int i = 0;
        foreach (var obj in objs ?? [])
        {
            var c = Part<T>(owner, obj, $"{field}[{i++}]", inChildren);
            if (c != null) list.Add(c);
        }
        return list;
    }

    private static string Where(Component owner, SceneObject obj, string field) =>
        obj == owner.Object ? "its object" : $"{field} '{obj.Path}'";
}
