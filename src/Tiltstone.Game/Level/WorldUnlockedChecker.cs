using Tiltstone.Platform;

namespace Tiltstone.Game.Level;

/// <summary>The notice of a world that is not open yet; it hides itself once the world has opened.</summary>
public sealed class WorldUnlockedChecker : Component
{
    /// <summary>1 for the world 2 notice, 2 for the world 3 notice.</summary>
    public int type;
    /// <summary>A part of the notice shown while the world is not open.</summary>
    public SceneObject? levelUnlockedCheck;

    protected override void OnEnabled() => CheckUnlocked();

    public void CheckUnlocked()
    {
        // The first world is always open and has no notice.
        if (type < 1 || Worlds.AtIndex(type) is not { } world) return;
        // 0 (or absent) means the world is not open yet.
        bool closed = Prefs.GetInt(world.ProgressKey, 0) == 0;
        Object.SetActive(closed);
        levelUnlockedCheck!.SetActive(closed);
    }
}
