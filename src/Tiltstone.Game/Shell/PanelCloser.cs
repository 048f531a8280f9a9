using Tiltstone.Platform;

namespace Tiltstone.Game.Shell;

/// <summary>Lets a button close the pop-up panel it sits on.</summary>
public sealed class PanelCloser : Component
{
    /// <summary>The object to hide; its own object when not set.</summary>
    public SceneObject? panel;

    public void Close() => (panel ?? Object).SetActive(false);
}
