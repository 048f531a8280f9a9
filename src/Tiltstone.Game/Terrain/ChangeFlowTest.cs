using System.Collections;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Game.Terrain;

/// <summary>
/// The timed flow changer of a survival challenge: once activated it re-deals the currents of its waters
/// every 10 s, 19 times in all, one speed step stronger after every sixth change, with a dialogue after the
/// first two stages; the last change settles every water into a weak current towards +z.
/// </summary>
public sealed class ChangeFlowTest : Component, IWiredProp, IFlowChanger
{
    public SceneObject[] waters = [];
    /// <summary>Direction codes to deal: at least four per water (one refill serves four changes).</summary>
    public List<int> directions = new();
    public int newDirection;
    /// <summary>Speed code of the first stage; one higher after every sixth change.</summary>
    public int newSpeed;
    /// <summary>The changer runs only while this is set; the explosive waves set it.</summary>
    public bool activated;
    public AudioClip? clip;
    /// <summary>Dialogue objects shown for 5 s after the first and the second stage.</summary>
    public SceneObject? dialogue1, dialogue2;
    public List<int> directionList = new();
    /// <summary>A change is due on this frame update.</summary>
    public bool changing;

    /// <summary>Seconds between two changes.</summary>
    private const float ChangeInterval = 10f;
    /// <summary>Seconds a stage's dialogue stays up.</summary>
    private const float DialogueSeconds = 5f;
    private const int LastChange = 19;

    private List<AnimationController> waterAnim = new();
    private SoundManager? soundManagerScript;
    private float timer;
    private float changingTime;
    private int changingCycle;
    private int cycle;
    private int total;

    public void StartChanging() => activated = true;

    /// <summary>Changes made so far, 0 to 19.</summary>
    public int Total => total;

    protected override void OnSceneStart()
    {
        directionList = new List<int>();
        Wire();
        changing = true;
        changingTime = ChangeInterval;
        cycle = 4;
        total = 0;
    }

    public void Wire()
    {
        soundManagerScript = PropWiring.Sound(this);
        waterAnim = new List<AnimationController>();
        for (int i = 0; i < waters.Length; i++)
        {
            var anim = PropWiring.Anim(this, waters[i], $"waters[{i}]", orAncestor: false,
                ("direction", ParameterKind.Int), ("speed", ParameterKind.Int), ("hasChanged", ParameterKind.Trigger));
            if (anim != null) waterAnim.Add(anim);
        }
        if (directions.Count < 4 * waters.Length)
            PropWiring.Fault(this, $"directions holds {directions.Count} codes for {waters.Length} waters; it needs at least four per water");
    }

    protected override void OnFrame()
    {
        if (!activated) return;
        timer += Time.DeltaTime;
        if (total < LastChange && timer >= changingTime)
        {
            PropWiring.Play(soundManagerScript, clip, 3);
            if (changingCycle < 6)
            {
                changing = true;
                timer = 0f;
            }
            else
            {
                if (total == 12) StartRoutine(Dialogue(dialogue2));
                else if (total == 6) StartRoutine(Dialogue(dialogue1));
                changingCycle = 0;
                timer = 0f;
                newSpeed++;
                changing = true;
            }
        }
        if (!changing) return;
        total++;
        changingCycle++;
        if (cycle == 4)
        {
            directionList.Clear();
            directionList.AddRange(directions);
            cycle = 0;
        }
        foreach (var anim in waterAnim)
        {
            if (total < LastChange)
            {
                // Too few codes for a full deal keeps the water's current as it is.
                if (directionList.Count == 0) continue;
                newDirection = directionList[Random.Range(0, directionList.Count)];
                directionList.Remove(newDirection);
            }
            else
            {
                newDirection = 1;
                newSpeed = 0;
            }
            anim.SetInteger("direction", newDirection);
            anim.SetInteger("speed", newSpeed);
            anim.SetTrigger("hasChanged");
        }
        changing = false;
        cycle++;
    }

    /// <summary>Shows one dialogue of the challenge for a few seconds, then puts it away.</summary>
    private IEnumerator Dialogue(SceneObject? dialogue)
    {
        if (dialogue == null) yield break;
        var manager = FindComponent<DialogueManager>();
        dialogue.SetActive(true);
        yield return Wait.Seconds(DialogueSeconds);
        manager?.EndDialogue();
        dialogue.SetActive(false);
    }
}
