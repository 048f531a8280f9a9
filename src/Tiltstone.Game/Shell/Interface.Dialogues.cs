using Tiltstone.Game.Dialogues;
using Tiltstone.Platform;

namespace Tiltstone.Game.Shell;

// The shell's part in dialogues: a word of comfort after repeated deaths in the same level.
public sealed partial class Interface
{
    /// <summary>Dialogues put in place of a level's opening dialogue after repeated deaths; at least one.</summary>
    public Dialogue[] deathDialogues = [];
    private int deathCount;

    public int DeathCount => deathCount;

    /// <summary>The level was loaded again right after itself: one more death in a row.</summary>
    private void DeathInARow()
    {
        deathCount++;
        if (deathCount > 4)
        {
            // Every fifth death in a row, the level's opening words give way to a word of comfort.
            var players = Runtime.FindAllWithTag(Tags.Player);
            foreach (var obj in Runtime.FindAllWithTag(Tags.Dialogue))
            {
                var trigger = obj.GetComponent<DialogueTrigger>()!;
                if (trigger.dialogue.type != 0) continue;
                var record = deathDialogues[Random.Range(0, deathDialogues.Length)];
                record.name = players[^1].Name;
                trigger.dialogue = record;
                trigger.inDeathDialogue = true;
                dialogueManager.dialogueEnded = false;
            }
            deathCount = 0;
        }
    }
}
