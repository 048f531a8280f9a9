using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Dialogues;

/// <summary>
/// Stands by a caged character: the player's character arriving frees it for good and hears its ending
/// dialogue with the game paused. On a replay (the character already free) it ends the level instead.
/// </summary>
public sealed class EndingTrigger : Component
{
    /// <summary>Heavy enough that the caged character stays put in its cage while the board tilts.</summary>
    private const float CagedDrag = 25f;

    /// <summary>The caged character; its object name is the character's name and its unlock key.</summary>
    [Requires(typeof(RigidBody))]
    public SceneObject characterToUnlock = null!;
    /// <summary>Keeps the player's character from falling before the ending dialogue starts.</summary>
    public SceneObject antiFall = null!;
    public Dialogue dialogue = null!;
    /// <summary>Effect made at the player's character when the ending dialogue is over.</summary>
    public ObjectTemplate fx = null!;
    public bool hasEnded;

    private DialogueManager dialogueManager = null!;
    private float freeDrag;

    protected override void OnSceneStart()
    {
        dialogueManager = RequireComponent<DialogueManager>();
        if (!hasEnded) antiFall.SetActive(true);
        var body = characterToUnlock.GetComponent<RigidBody>()!;
        freeDrag = body.drag;
        body.drag = CagedDrag;
    }

    /// <summary>
    /// Out of its cage the freed character rolls as freely as it did before it was caged: in the levels that
    /// go on after the ending (the gold key) it is the one the player steers to the exit.
    /// </summary>
    public void ReleaseCharacter() => characterToUnlock.GetComponent<RigidBody>()!.drag = freeDrag;

    public void TriggerDialogue() => dialogueManager.StartDialogue(dialogue);

    /// <summary>Shows the ending dialogue again from its start, in the language just chosen.</summary>
    public void LanguageUpdate() => dialogueManager.StartDialogue(dialogue);

    protected override void OnTriggerEnter(Collider other)
    {
        // The caged character carries the player's tag too, and must not free itself.
        if (other.Object.Tag != Tags.Player || other.Object == characterToUnlock) return;
        string freed = characterToUnlock.Name;
        if (!hasEnded)
        {
            Prefs.SetInt(freed, 1);
            dialogue.name = freed;
            TriggerDialogue();
            antiFall.SetActive(false);
            hasEnded = true;
            return;
        }
        switch (freed)
        {
            case "Riziz" or "Voruzo" or "Zededo":
                StartRoutine(dialogueManager.LastWorldLevel());
                break;
            case "Vezoraz" or "Var-Uze":
                dialogueManager.MiniKeyGenerator();
                break;
        }
    }
}
