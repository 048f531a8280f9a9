namespace Tiltstone.Game;

/// <summary>
/// Keys of the preference store other than the per-world ones, which the world table holds
/// (<see cref="World.ProgressKey"/>, <see cref="World.CompleteKey"/>). A character's own name is its unlock key.
/// </summary>
public static class PrefKeys
{
    /// <summary>1 once the introduction has been shown.</summary>
    public const string FirstTime = "firstTime";
    /// <summary>Control mode: 1 tilts by the device's accelerometer, 0 by the on-screen touch pad.</summary>
    public const string ControlMode = "accelerometerSettings";
    /// <summary>The language in force, by language number.</summary>
    public const string Language = "Language";
    /// <summary>1 once the first-launch language has been taken from the system.</summary>
    public const string LanguageChosen = "LanguageSelection";
    /// <summary>The selected character's number.</summary>
    public const string Character = "Character";
    /// <summary>1 once the whole game has been completed and celebrated.</summary>
    public const string GameComplete = "gameComplete";
    /// <summary>The five-digit code shown once the game is completed.</summary>
    public const string Code = "code";
    public const string RateOff = "rateOff";
    public const string RateDone = "rateDone";

    /// <summary>The player's best time in a level, in milliseconds, by scene number ("bestTime3").</summary>
    public static string BestTime(int scene) => "bestTime" + scene.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The selected skin colour of a character, by the character's name.</summary>
    public static string SkinColor(string character) => "SkinColor" + character;
}
