using Tiltstone.Game.Audio;
using Tiltstone.Platform;

namespace Tiltstone.Game.Shell;

// Finishing a world or the whole game, and the rating prompt.
public sealed partial class Interface
{
    public SceneObject? world1Panel, world2Panel, world3Panel, finalPanel, ratingPanel;
    private int countToRate;
    private SceneObject? fireworks;

    /// <summary>New levels entered since launch or since the rating prompt was last shown.</summary>
    public int CountToRate => countToRate;

    /// <summary>
    /// In the main menu: each world's panel once, the first time the menu loads after that world is finished;
    /// the final panel with fireworks once all three are; otherwise, the rating prompt after five new levels.
    /// </summary>
    private void ShowCelebrations()
    {
        var panels = new[] { world1Panel, world2Panel, world3Panel };
        foreach (var w in Worlds.All)
        {
            if (Prefs.GetInt(w.ProgressKey, 0) != w.FinishedProgress || Prefs.GetInt(w.CompleteKey, 0) != 0) continue;
            mainPanel?.SetActive(true);
            panels[w.Index]?.SetActive(true);
            Prefs.SetInt(w.CompleteKey, 1);
            // A finished world asks again, even after a decline.
            Prefs.SetInt(PrefKeys.RateOff, 0);
        }
        if (Worlds.All.All(w => Prefs.GetInt(w.CompleteKey, 0) == 1) && Prefs.GetInt(PrefKeys.GameComplete, 0) == 0)
        {
            mainPanel?.SetActive(true);
            finalPanel?.SetActive(true);
            fireworks = FindObject("Fireworks");
            var launcher = fireworks?.GetComponent<Fireworks>();
            if (launcher != null) launcher.Enabled = true;
            else Runtime.Log.WarnOnce("the main menu has no \"Fireworks\" object with fireworks to launch");
            Prefs.SetInt(PrefKeys.GameComplete, 1);
        }
        bool celebrating = new[] { world1Panel, world2Panel, world3Panel, finalPanel }.Any(p => p is { ActiveSelf: true });
        if (!celebrating && countToRate > 4) RatingPrompt();
    }

    /// <summary>A new level (not a reload after a death) counts towards the rating prompt; the eleventh asks.</summary>
    private void CountNewLevel()
    {
        countToRate++;
        if (countToRate > 10) RatingPrompt();
    }

    /// <summary>Asks for a rating unless the player has rated or declined; only asking resets the count.</summary>
    private void RatingPrompt()
    {
        if (Prefs.GetInt(PrefKeys.RateOff, 0) != 0 || Prefs.GetInt(PrefKeys.RateDone, 0) != 0) return;
        mainPanel?.SetActive(true);
        ratingPanel?.SetActive(true);
        countToRate = 0;
    }

    /// <summary>The final panel's control: stops the fireworks of the main menu.</summary>
    public void EndFireworks()
    {
        fireworks = FindObject("Fireworks");
        fireworks?.GetComponent<Fireworks>()?.StopFireworks();
    }
}
