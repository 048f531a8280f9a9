namespace Tiltstone.Game;

/// <summary>
/// What level play and dialogues ask of the application shell (the persistent interface object), so
/// they need not know it: the shell knows them, not the other way round.
/// </summary>
public interface IShell
{
    /// <summary>True while a dialogue holds the game paused.</summary>
    bool InDialogue { get; set; }

    void Pause();
    void Unpause();

    /// <summary>Fades out and loads the named scene.</summary>
    void LevelSelection(string name);

    /// <summary>The shell's part of finishing a world's last level, before the main menu loads.</summary>
    void WorldEnded();
}
