namespace Tiltstone.Game;

/// <summary>
/// One world of the game: where its levels sit in the scene list, where its progress is stored, how the
/// main menu pages its level buttons, and its music and sky.
/// </summary>
/// <param name="Number">1, 2 or 3; also the index of the world's track in the sound manager's music list.</param>
/// <param name="Key">Short name used to build content and file names: "cemetery", "desertTemple", "snakeTemple".</param>
/// <param name="FirstScene">Scene of the world's level 1.</param>
/// <param name="LastScene">Scene of the world's last level, whose exit goes back to the main menu.</param>
/// <param name="ProgressKey">Preference holding the highest level reached (level n is scene FirstScene + n - 1).</param>
/// <param name="CompleteKey">Preference set to 1 once the world's completion has been celebrated.</param>
/// <param name="Pages">The main menu's level pages, in order.</param>
/// <param name="Music">Name of the world's music clip.</param>
/// <param name="Sky">Name of the world's sky.</param>
public sealed record World(
    int Number,
    string Key,
    int FirstScene,
    int LastScene,
    string ProgressKey,
    string CompleteKey,
    IReadOnlyList<LevelPage> Pages,
    string Music,
    string Sky)
{
    /// <summary>0-based position, as the menu's per-world operations number worlds.</summary>
    public int Index => Number - 1;

    public int LevelCount => LastScene - FirstScene + 1;

    /// <summary>The first world is open from the start; the others open once unlocked.</summary>
    public bool OpenFromStart => Number == 1;

    /// <summary>The stored value once the world's last level has been finished.</summary>
    public int FinishedProgress => LevelCount + 1;

    public bool Contains(int scene) => scene >= FirstScene && scene <= LastScene;

    /// <summary>The world's level number of one of its scenes (1 for <see cref="FirstScene"/>).</summary>
    public int LevelOf(int scene) => scene - FirstScene + 1;

    public int SceneOf(int level) => FirstScene + level - 1;

    /// <summary>
    /// The page that holds a reached level: a finished world shows its last page; a world not open
    /// (0 or less) shows none (-1), except the first world, which always shows its first page.
    /// </summary>
    public int PageOf(int reached)
    {
        if (reached <= 0) return OpenFromStart ? 0 : -1;
        for (int i = 0; i < Pages.Count; i++)
            if (reached <= Pages[i].LastLevel) return i;
        return Pages.Count - 1;
    }
}
