using Tiltstone.Platform;

namespace Tiltstone.Game.Shell;

/// <summary>
/// The rating panel's two answers. Each only stores the answer: the panel's own close binding hides it,
/// and nothing is opened on the network.
/// </summary>
public sealed class RateBox : Component
{
    /// <summary>The player chose to rate: the prompt never comes back.</summary>
    public void ClickRate() => Prefs.SetInt(PrefKeys.RateDone, 1);

    /// <summary>The player declined: no prompt until the next world completion panel re-arms it.</summary>
    public void ClickNoThanks() => Prefs.SetInt(PrefKeys.RateOff, 1);
}
