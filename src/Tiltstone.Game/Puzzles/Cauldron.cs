using System.Collections;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Puzzles;

/// <summary>
/// One cauldron of the cauldron puzzle. Bumped, a plain cauldron lights or goes out; a trap cauldron puts
/// every cauldron out. The cage door's counter holds how many burn: at <see cref="Solved"/> the puzzle is done,
/// the cauldrons no longer react and the ending trigger is switched on. Every failed move (putting one out,
/// touching a trap) counts for all cauldrons together; the sixth brings the player's tips for a few seconds.
/// </summary>
public sealed class Cauldron : Component, IWiredProp
{
    /// <summary>Lit cauldrons that solve the puzzle.</summary>
    public const int Solved = 5;
    /// <summary>Failed moves tolerated before the tips: the next one brings them.</summary>
    public const int FailuresBeforeTips = 5;
    /// <summary>Seconds of game time the tips stay up.</summary>
    public const float TipsSeconds = 7f;

    public Dialogue tipsDialogue = null!;
    /// <summary>Every cauldron of the puzzle, this one included.</summary>
    [Requires(typeof(Cauldron))]
    public SceneObject[] cauldrons = [];
    [Requires(typeof(Door))]
    public SceneObject cage = null!;
    /// <summary>1 lights and puts out; 0 is a trap that puts all out; anything else does nothing.</summary>
    public int type;
    public bool isActive;
    public SceneObject endingTrigger = null!;
    /// <summary>The lit cauldrons' bubbling, played looping.</summary>
    public AudioClip? clip;

    private Door? doorScript;
    private AnimationController? cauldronAnim;
    private SoundManager? soundManagerScript;
    private int attemptCount;
    private ParticleEffect? fire;
    private Light? fireLight;
    private readonly BumpFilter bumps = new();
    private bool burning;

    /// <summary>Failed moves counted towards the tips.</summary>
    public int AttemptCount => attemptCount;

    public void Wire()
    {
        cauldronAnim = PropWiring.OwnAnim(this, ("active", ParameterKind.Bool));
        doorScript = PropWiring.Part<Door>(this, cage, "cage");
        soundManagerScript = PropWiring.Sound(this);
        fire = Object.GetComponentInChildren<ParticleEffect>();
        fireLight = Object.GetComponentInChildren<Light>();
    }

    protected override void OnSceneStart()
    {
        Wire();
        attemptCount = 0;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherObject.Tag != Tags.Player || doorScript == null || doorScript.requiredSwitch == Solved) return;
        if (!bumps.IsNewBump(this, contact.OtherObject)) return;
        switch (type)
        {
            case 1 when !isActive:
                cauldronAnim?.SetBool("active", true);
                doorScript.requiredSwitch++;
                isActive = true;
                PropWiring.Play(soundManagerScript, clip, 1);
                Runtime.Events.Emit("cauldron", Object.Name, "lit");
                break;
            case 1:
                cauldronAnim?.SetBool("active", false);
                doorScript.requiredSwitch--;
                isActive = false;
                if (doorScript.requiredSwitch == 0) soundManagerScript?.StopSfx();
                Runtime.Events.Emit("cauldron", Object.Name, "out");
                foreach (var c in Puzzle()) c.attemptCount++;
                break;
            case 0:
                foreach (var c in Puzzle())
                {
                    c.cauldronAnim?.SetBool("active", false);
                    c.isActive = false;
                    doorScript.requiredSwitch = 0;
                    soundManagerScript?.StopSfx();
                    c.attemptCount++;
                }
                Runtime.Events.Emit("cauldron", Object.Name, "trap");
                break;
        }
    }

    private IEnumerable<Cauldron> Puzzle() => cauldrons.Select(c => c.GetComponent<Cauldron>()).OfType<Cauldron>();

    protected override void OnFrame()
    {
        bumps.Follow(this);
        // The fire follows the lit state, whoever changed it (a trap puts the others out).
        if (isActive != burning)
        {
            burning = isActive;
            if (burning) fire?.Play(); else fire?.Stop();
        }
        FireLight.Follow(fireLight, burning, Time.DeltaTime);

        if (attemptCount > FailuresBeforeTips)
        {
            tipsDialogue.name = FindWithTag(Tags.Player)?.Name ?? tipsDialogue.name;
            StartRoutine(TipsDialogue());
        }
        if (doorScript?.requiredSwitch == Solved && endingTrigger is { ActiveSelf: false }) endingTrigger.SetActive(true);
    }

    private IEnumerator TipsDialogue()
    {
        var manager = FindComponent<DialogueManager>();
        manager?.StartDialogue(tipsDialogue);
        // Cleared before the next frame, so the tips start once.
        foreach (var c in Puzzle()) c.attemptCount = 0;
        yield return Wait.Seconds(TipsSeconds);
        manager?.EndDialogue();
    }
}
