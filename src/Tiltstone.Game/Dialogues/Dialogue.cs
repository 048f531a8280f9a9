namespace Tiltstone.Game.Dialogues;

/// <summary>
/// One dialogue as the scenes hold it: who speaks, the same sentences in each language, and how the
/// dialogue box behaves around it. Holders share records by reference, so renaming one renames it for all.
/// </summary>
public sealed class Dialogue
{
    /// <summary>Speaker shown in the box; empty stands for the player's character, filled in when the level starts.</summary>
    public string name = "";
    public string[] sentencesEnglish = [];
    public string[] sentencesFrench = [];
    public string[] sentencesSpanish = [];
    public string[] sentencesGerman = [];
    /// <summary>0 opening dialogue, 1 during play, 2 ending dialogue (holds the game paused); other values only type the sentences.</summary>
    public int type;
}
