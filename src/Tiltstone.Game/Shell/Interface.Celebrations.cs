using System.Collections;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Input;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Shell;

// Finishing a world or the whole game, and the rating prompt.
public sealed partial class Interface
{
    public SceneObject? world1Panel, world2Panel, world3Panel, finalPanel, ratingPanel;
    private int countToRate;

    public int CountToRate => countToRate;
}
