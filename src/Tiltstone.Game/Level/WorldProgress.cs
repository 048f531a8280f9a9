using System.Globalization;
using Tiltstone.Platform;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Level;

/// <summary>How far the player has come in one world, on its card of the main menu: "12 / 20" levels finished.</summary>
public sealed class WorldProgress : Component
{
    /// <summary>1, 2 or 3.</summary>
    public int world = 1;
    public UiText label = null!;

    protected override void OnEnabled() => Refresh();
    protected override void OnSceneStart() => Refresh();

    public void Refresh()
    {
        if (label == null || Worlds.AtIndex(world - 1) is not { } w) return;
        int reached = Prefs.GetInt(w.ProgressKey, w.OpenFromStart ? 1 : 0);
        label.text = string.Create(CultureInfo.InvariantCulture, $"{Finished(reached, w.LevelCount)} / {w.LevelCount}");
    }

    /// <summary>Levels finished when <paramref name="reached"/> is the highest level reached (one past the last when the world is done).</summary>
    public static int Finished(int reached, int levels) => Math.Clamp(reached - 1, 0, levels);
}
