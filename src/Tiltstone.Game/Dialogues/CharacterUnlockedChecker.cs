using Tiltstone.Platform;

namespace Tiltstone.Game.Dialogues;

/// <summary>
/// Changes a level for replays once its caged character is free: no cage, the level's other dialogue,
/// and an ending trigger that behaves as after the ending. Works at creation, before any trigger starts.
/// </summary>
public sealed class CharacterUnlockedChecker : Component
{
    public Dialogue dialogue = null!;
    public SceneObject characterToUnlock = null!;
    public EndingTrigger endingTriggerScript = null!;
    public DialogueTrigger dialogueTriggerScript = null!;

    protected override void OnCreate()
    {
        if (Prefs.GetInt(characterToUnlock.Name, 0) == 0) return;
        characterToUnlock.SetActive(false);
        dialogueTriggerScript.dialogue = dialogue;
        endingTriggerScript.hasEnded = true;
    }
}
