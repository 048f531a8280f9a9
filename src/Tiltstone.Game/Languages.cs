namespace Tiltstone.Game;

/// <summary>The game's four languages, by the number stored under <see cref="PrefKeys.Language"/>.</summary>
public static class Languages
{
    public const int English = 0;
    public const int French = 1;
    public const int Spanish = 2;
    public const int German = 3;

    public static readonly IReadOnlyList<Language> All =
    [
        new(English, "en", "English"),
        new(French, "fr", "French"),
        new(Spanish, "es", "Spanish"),
        new(German, "de", "German"),
    ];

    /// <summary>
    /// Of four values kept one per language (content keeps its texts in four fields), the one for a
    /// language number; <paramref name="unknown"/> for a number outside the table.
    /// </summary>
    public static T Pick<T>(int language, T english, T french, T spanish, T german, T unknown) => language switch
    {
        English => english,
        French => french,
        Spanish => spanish,
        German => german,
        _ => unknown,
    };

    /// <summary>A language by its two-letter code; null for a language the game does not speak.</summary>
    public static Language? WithCode(string code) => All.FirstOrDefault(l => l.Code == code);

    /// <summary>The language a system language selects on first launch: English for any we do not speak.</summary>
    public static int FromSystemLanguage(string systemLanguage) =>
        All.FirstOrDefault(l => l.Name == systemLanguage)?.Number ?? English;
}
