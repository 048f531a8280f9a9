using Tiltstone.Platform;

namespace Tiltstone.Game.Shell;

/// <summary>Lets a button open a pop-up panel.</summary>
public sealed class PanelOpener : Component
{
    /// <summary>The object to show; its own object when not set.</summary>
    public SceneObject? panel;

    public void Open() => (panel ?? Object).SetActive(true);
}
