namespace Tiltstone.Game.Shell;

/// <summary>The game's four languages, by the number stored under <see cref="Key"/>.</summary>
public static class Languages
{
    public const int English = 0;
    public const int French = 1;
    public const int Spanish = 2;
    public const int German = 3;

    /// <summary>The language in force.</summary>
    public const string Key = "Language";

    /// <summary>1 once the first-launch language has been taken from the system.</summary>
    public const string ChosenKey = "LanguageSelection";

    /// <summary>The language a system language selects on first launch: English for any we do not speak.</summary>
    public static int FromSystemLanguage(string systemLanguage) => systemLanguage switch
    {
        "French" => French,
        "Spanish" => Spanish,
        "German" => German,
        _ => English,
    };
}
