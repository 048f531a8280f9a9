using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Level;

/// <summary>
/// How a level button of the main menu shows the player's progress: a padlock on a level not reached
/// yet, a tick on a finished one, and a glowing gold tile on the next level to play. It finds its level
/// from the menu's button lists, so it needs no setting of its own.
/// </summary>
public sealed class LevelButtonLook : Component
{
    public SceneObject tick = null!;
    public SceneObject halo = null!;
    public string lockedPicture = "lock";
    public Color nextColor = Color.Parse("#d9a93a");

    /// <summary>What the button shows, once the menu has started.</summary>
    public enum State { Unknown, Locked, Finished, Next }

    private State state;
    private UiImage? haloImage;
    private Color haloColor;

    public State Shown => state;

    // Decided as soon as the button exists, hidden page or not, so a page never flashes the plain look.
    protected override void OnEnabled()
    {
        if (state == State.Unknown) Decide();
    }

    protected override void OnFrame()
    {
        if (state == State.Unknown) Decide();
        if (state == State.Next && haloImage != null)
        {
            // A slow breath, so the eye finds it on a page full of tiles.
            float pulse = 0.55f + 0.45f * MathF.Sin((float)Time.Now * 3f);
            haloImage.color = haloColor.WithAlpha(haloColor.A * pulse);
        }
    }

    private void Decide()
    {
        var menu = FindComponent<MenuUIController>();
        var button = GetComponent<UiButton>();
        if (menu == null || button == null) return;
        foreach (var world in Worlds.All)
        {
            var buttons = menu.Controls(world).Buttons;
            int index = Array.IndexOf(buttons, button);
            if (index < 0) continue;
            int level = index + 1;
            int reached = Reached(world);
            state = level > reached ? State.Locked : level < reached ? State.Finished : State.Next;
            Apply();
            return;
        }
    }

    /// <summary>
    /// The world's reached level as the menu sees it once started: the first world always has level 1
    /// open, and the others open at level 1 together once the first world's eleventh level is reached.
    /// </summary>
    private int Reached(World world)
    {
        if (world.OpenFromStart) return Prefs.GetInt(world.ProgressKey, 1);
        bool opened = Prefs.GetInt(Worlds.All[0].ProgressKey, 1) >= Worlds.OpensOtherWorlds;
        return Prefs.GetInt(world.ProgressKey, opened ? 1 : 0);
    }

    private void Apply()
    {
        haloImage = halo.GetComponent<UiImage>();
        haloColor = haloImage?.color ?? Color.White;
        tick.SetActive(state == State.Finished);
        halo.SetActive(state == State.Next);
        var image = GetComponent<UiImage>();
        switch (state)
        {
            case State.Locked:
                if (image != null) image.picture = lockedPicture;
                break;
            case State.Next:
                if (image != null) image.color = nextColor;
                break;
        }
    }
}
