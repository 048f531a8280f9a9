using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Dialogues;

/// <summary>
/// Holds one dialogue of a level: an opening dialogue is shown as the level starts, any other when the
/// player's character rolls into this object's volume. Leaving the volume closes the box for good.
/// </summary>
public sealed class DialogueTrigger : Component, IFollowsPlayer
{
    public Dialogue dialogue = null!;
    /// <summary>True once a death dialogue has been put in place of the level's own.</summary>
    public bool inDeathDialogue;

    private DialogueManager dialogueManager = null!;

    protected override void OnSceneStart()
    {
        dialogueManager = RequireComponent<DialogueManager>();
        if (dialogue.name == "") dialogue.name = RequireWithTag(Tags.Player).Name;
        if (dialogue.type == 0) TriggerDialogue();
    }

    public void TriggerDialogue() => dialogueManager.StartDialogue(dialogue);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == Tags.Player) TriggerDialogue();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        dialogueManager.EndDialogue();
        // Said once per attempt: the trigger is gone until the level is loaded again.
        Object.SetActive(false);
    }

    /// <summary>Renames the dialogue after the player's current character and, before play, shows an opening dialogue again.</summary>
    void IFollowsPlayer.PlayerChanged() => LanguageUpdate();

    public void LanguageUpdate()
    {
        var players = Runtime.FindAllWithTag(Tags.Player);
        // Death dialogues were named after the last character found; stay with the same one.
        var player = inDeathDialogue ? players[^1] : players[0];
        dialogue.name = player.Name;
        if (dialogue.type == 0 && !dialogueManager.dialogueEnded) TriggerDialogue();
    }
}
