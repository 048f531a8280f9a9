namespace Tiltstone.Game;

/// <summary>
/// One of the game's languages: its number (stored under <see cref="PrefKeys.Language"/>), its
/// two-letter code, and its English name, which is also the name of its settings button and the name
/// the platform gives a system language.
/// </summary>
public sealed record Language(int Number, string Code, string Name);
