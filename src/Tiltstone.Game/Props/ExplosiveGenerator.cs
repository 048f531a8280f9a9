using System.Collections;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// The explosive waves: once the player steps on it, bombs drop one after another on free positions for three
/// minutes. At 30 s and 90 s more positions join, waves grow by 10 and drops come faster, and a set of gates
/// is counted; at 180 s a last set of gates is counted, the ending trigger wakes, the cage opens and the drops stop.
/// </summary>
public sealed class ExplosiveGenerator : Component, IWiredProp
{
    public ObjectTemplate? explosive;
    /// <summary>Positions of every phase; each has an animation controller with the bool "activated".</summary>
    public SceneObject[] spawnPos1 = [];
    public SceneObject[] spawnPos2 = [];
    public SceneObject[] spawnPos3 = [];
    public int explosiveCount;
    /// <summary>Seconds from the player's arrival to the first drop.</summary>
    public float startWait;
    /// <summary>Seconds after each drop; 1 less from 30 s, 0.5 less again from 90 s.</summary>
    public float spawnWait;
    public SceneObject[] blockFences1 = [];
    public SceneObject[] blockFences2 = [];
    public SceneObject[] blockFences3 = [];
    /// <summary>Carries the level's flow changer, started with the waves.</summary>
    public SceneObject? changeFlow;
    public SceneObject? endingTrigger;
    public SceneObject? cage;
    /// <summary>The free positions of the wave running now.</summary>
    public List<SceneObject> spawnPos = new();

    private const float Phase2At = 30f, Phase3At = 90f, EndAt = 180f;

    private AnimationController? anim;
    private float timer;
    private bool activated;
    private bool newRound;
    private bool newWave;

    /// <summary>Seconds of game time since the player arrived.</summary>
    public float Timer => timer;
    public bool Activated => activated;

    protected override void OnSceneStart()
    {
        spawnPos = new List<SceneObject>();
        Wire();
    }

    public void Wire()
    {
        if (explosive == null) PropWiring.Fault(this, "explosive is not set: nothing would drop");
        foreach (var (list, field) in new[] { (spawnPos1, "spawnPos1"), (spawnPos2, "spawnPos2"), (spawnPos3, "spawnPos3") })
            for (int i = 0; i < list.Length; i++)
                PropWiring.Anim(this, list[i], $"{field}[{i}]", orAncestor: false, ("activated", ParameterKind.Bool));
        if (cage != null) PropWiring.Anim(this, cage, "cage", orAncestor: false, ("open", ParameterKind.Bool));
        PropWiring.Parts<Gate>(this, blockFences1, "blockFences1");
        PropWiring.Parts<Gate>(this, blockFences2, "blockFences2");
        PropWiring.Parts<Gate>(this, blockFences3, "blockFences3");
        if (changeFlow != null) PropWiring.Part<IFlowChanger>(this, changeFlow, "changeFlow");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || activated) return;
        activated = true;
        changeFlow?.GetComponent<IFlowChanger>()?.StartChanging();
        StartRoutine(SpawnExplosives());
    }

    protected override void OnFrame()
    {
        if (!activated) return;
        timer += Time.DeltaTime;
        float t = timer;
        if (t > Phase2At && t <= Phase3At && !newRound)
        {
            Count(blockFences1);
            explosiveCount += 10;
            spawnWait -= 1f;
            newRound = true;
            newWave = true;
        }
        if (t > Phase3At && t <= EndAt && newRound)
        {
            Count(blockFences2);
            explosiveCount += 10;
            spawnWait -= 0.5f;
            newRound = false;
            newWave = true;
        }
        if (t > EndAt && !newRound)
        {
            Count(blockFences3);
            newRound = true;
            newWave = true;
            endingTrigger?.SetActive(true);
            cage?.GetComponent<AnimationController>()?.SetBool("open", true);
        }
    }

    private static void Count(SceneObject[] gates)
    {
        foreach (var g in gates)
            if (g.GetComponent<Gate>() is { } gate) gate.requiredTriggers++;
    }

    private IEnumerator SpawnExplosives()
    {
        yield return Wait.Seconds(startWait);
        while (activated)
        {
            spawnPos.Clear();
            if (timer > EndAt) yield break;
            spawnPos.AddRange(spawnPos1);
            if (timer > Phase2At) spawnPos.AddRange(spawnPos2);
            if (timer > Phase3At) spawnPos.AddRange(spawnPos3);
            bool dropped = false, cut = false;
            for (int drop = 0; drop < explosiveCount; drop++)
            {
                if (newWave)
                {
                    newWave = false;
                    cut = true;
                    break;
                }
                // A wave longer than its phase has positions ends when they run out.
                if (spawnPos.Count == 0) break;
                // The last free position is taken only when it is the only one left.
                int at = spawnPos.Count > 1 ? Random.Range(0, spawnPos.Count - 1) : 0;
                var position = spawnPos[at];
                spawnPos.RemoveAt(at);
                anim = position.GetComponent<AnimationController>();
                anim?.SetBool("activated", true);
                if (explosive != null) Runtime.Instantiate(explosive, position.Position, System.Numerics.Quaternion.Identity, position);
                dropped = true;
                yield return Wait.Seconds(spawnWait);
                anim?.SetBool("activated", false);
            }
            // A wave that dropped nothing (no positions, no count) waits, or the loop would never let the frame end.
            if (!dropped && !cut) yield return Wait.Seconds(Math.Max(spawnWait, 0.1f));
        }
    }
}
