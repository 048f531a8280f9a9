using System.Collections;
using System.Numerics;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Puzzles;

/// <summary>
/// The floor colour puzzle: once every tile shows its partner's colour, the tiles are turned into new
/// pairs and recoloured, four times over. The first and third solutions bring a word from the caged
/// character; the fourth lowers the puzzle's spikes, opens the cage and wakes the ending trigger.
/// </summary>
public sealed class FloorElementManager : Component, IWiredProp
{
    /// <summary>Solutions before the end; each of the first three deals the tiles anew.</summary>
    public const int Solutions = 4;

    /// <summary>Seconds a puzzle dialogue stays on screen.</summary>
    private const float DialogueSeconds = 7f;

    /// <summary>The tiles, each with a <see cref="FloorElement"/>.</summary>
    [Requires(typeof(FloorElement))]
    public List<SceneObject> floorElements = [];
    /// <summary>Rotations dealt (Euler degrees): each as often as tiles should share it, and at least one per tile.</summary>
    public List<Vector3> degrees = [];
    /// <summary>Tiles counted as matching their partner right now.</summary>
    public int requiredTrigger;
    /// <summary>Spike traps (on the object or one of its children) that each get one press at the end.</summary>
    public List<SceneObject> spikeTraps = [];
    /// <summary>Dialogue objects shown after the first and the third solution.</summary>
    public SceneObject? dialogue1, dialogue2;
    /// <summary>Its animation controller gets "open" at the end.</summary>
    public SceneObject? cage;
    /// <summary>The level's ending trigger, inactive until the end.</summary>
    public SceneObject endingTrigger = null!;
    /// <summary>The tile the character stepped on last; survives new deals.</summary>
    public SceneObject? previousFloorElement;
    private List<Vector3> angles = [];
    private List<FloorElement> floorElementsScript = [];
    /// <summary>A new deal is settling, or the puzzle is over: no solution is counted.</summary>
    public bool endRound;
    private int round;

    private List<SpikeTrapBase> traps = [];
    private AnimationController? cageAnim;

    /// <summary>Solutions so far.</summary>
    public int Round => round;

    public IReadOnlyList<FloorElement> Tiles => floorElementsScript;

    public void Wire()
    {
        floorElementsScript = PropWiring.Parts<FloorElement>(this, floorElements, "floorElements");
        traps = PropWiring.Parts<SpikeTrapBase>(this, spikeTraps, "spikeTraps", inChildren: true);
        cageAnim = PropWiring.Anim(this, cage, "cage", false, ("open", ParameterKind.Bool));
        if (endingTrigger == null) PropWiring.Fault(this, "endingTrigger is not set: the last solution ends nothing");
        if (degrees.Count < floorElements.Count)
            PropWiring.Fault(this, $"degrees has {degrees.Count} rotations for {floorElements.Count} tiles: a deal would run out");
        foreach (var (d, name) in new[] { (dialogue1, "dialogue1"), (dialogue2, "dialogue2") })
            if (d != null && d.GetComponent<DialogueTrigger>() == null) PropWiring.Fault(this, $"{name} '{d.Path}' has no DialogueTrigger");
    }

    protected override void OnSceneStart()
    {
        angles = [.. degrees];
        Wire();
    }

    protected override void OnFrame()
    {
        if (requiredTrigger < floorElementsScript.Count || floorElementsScript.Count == 0 || endRound) return;
        Runtime.Events.Emit("floor-solved", round + 1);
        if (round == 0 && dialogue1 != null) StartRoutine(Dialogue(dialogue1));
        if (round == 2 && dialogue2 != null) StartRoutine(Dialogue(dialogue2));
        if (round < Solutions - 1) Deal();
        else End();
        endRound = true;
    }

    private void Deal()
    {
        foreach (var tile in floorElementsScript)
        {
            if (angles.Count == 0) break;
            // The last rotation left is never drawn while others remain.
            int at = Random.Range(0, angles.Count - 1);
            var angle = angles[at];
            angles.RemoveAt(angles.IndexOf(angle));
            StartRoutine(tile.ChangeColor(angle));
        }
        foreach (var tile in floorElementsScript) tile.FindMatch();
        angles.AddRange(degrees);
        round++;
    }

    private void End()
    {
        foreach (var trap in traps) trap.requiredSwitch++;
        foreach (var tile in floorElementsScript) tile.hasEnded = true;
        endingTrigger?.SetActive(true);
        cageAnim?.SetBool("open", true);
    }

    /// <summary>Shows a dialogue object's dialogue for 7 s; the object stays active afterwards.</summary>
    public IEnumerator Dialogue(SceneObject dialogue)
    {
        var manager = FindComponent<DialogueManager>();
        dialogue.SetActive(true);
        // An opening dialogue shows itself when its object wakes; mid-play words need to be started, once the trigger is up.
        yield return Wait.NextFrame;
        if (dialogue.GetComponent<DialogueTrigger>() is { dialogue.type: not 0 } trigger) trigger.TriggerDialogue();
        yield return Wait.Seconds(DialogueSeconds);
        manager?.EndDialogue();
    }
}
