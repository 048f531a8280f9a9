using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// A pillar of the coloured-key puzzle. Brought the right colour it sinks, and its spike traps count
/// one up; brought a wrong one, a pillar already down rises again at random and its traps count one
/// down. Every try lays out new keys. When every pillar is down the ending trigger wakes and the cage opens.
/// </summary>
public sealed class DoorKey20 : Component, IWiredProp
{
    /// <summary>The cage's door opens when its counter equals its switch count: the cages hold six.</summary>
    private const int CageOpenCount = 6;

    /// <summary>Key generators that lay out new keys after a try.</summary>
    public SceneObject[] keys = [];
    /// <summary>Sum of the values of the coloured keys taken since the doors were last reset.</summary>
    public int requiredKey;
    /// <summary>The colour this door takes: 1 red, 2 blue, 3 gold.</summary>
    public int value;
    /// <summary>The puzzle's pillar doors, normally all of them, this one included.</summary>
    public SceneObject[] doors = [];
    public SceneObject[] spikeTraps = [];
    /// <summary>True exactly while the pillar is lowered ("key" set on its controller).</summary>
    public bool isDown;
    public SceneObject cage = null!;
    public SceneObject endingTrigger = null!;

    private AnimationController? doorAnim;
    private List<KeyGenerator> keyScript = [];
    private List<DoorKey20> doorsScript = [];
    private List<InverseSpikeTrap> spikeTrapScript = [];
    private Door? cageDoor;
    private int randomDoor;
    private int activatedDoors;

    /// <summary>Index in <see cref="doors"/> of the pillar a wrong key raised last; -1 before any.</summary>
    public int RaisedLast => randomDoor;

    public void Wire()
    {
        doorAnim = PropWiring.OwnAnim(this, ("key", ParameterKind.Bool));
        keyScript = PropWiring.Parts<KeyGenerator>(this, keys, "keys");
        doorsScript = PropWiring.Parts<DoorKey20>(this, doors, "doors");
        spikeTrapScript = PropWiring.Parts<InverseSpikeTrap>(this, spikeTraps, "spikeTraps", inChildren: true);
        cageDoor = PropWiring.Part<Door>(this, cage, "cage");
        if (endingTrigger == null) PropWiring.Fault(this, "endingTrigger is not set: solving the puzzle ends nothing");
        if (value is < 1 or > 3) PropWiring.Fault(this, $"value {value} is no colour (1 red, 2 blue, 3 gold)");
    }

    protected override void OnSceneStart()
    {
        randomDoor = -1;
        Wire();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        if (requiredKey == value)
        {
            if (isDown) return; // the key stays counted
            SetDown(true);
            ResetDoors();
            foreach (var trap in spikeTrapScript) trap.requiredSwitch++;
            if (activatedDoors == doors.Length)
            {
                if (endingTrigger != null && !endingTrigger.ActiveSelf)
                {
                    endingTrigger.SetActive(true);
                    if (cageDoor != null) cageDoor.requiredSwitch = CageOpenCount;
                }
            }
            else NewKeys();
            activatedDoors = 0;
        }
        else if (requiredKey > 0 && !isDown)
        {
            Runtime.Events.Emit("pillar", Object.Name, "wrong");
            foreach (var trap in spikeTrapScript) trap.requiredSwitch--;
            ResetDoors();
            if (activatedDoors > 0)
            {
                var down = Enumerable.Range(0, doorsScript.Count).Where(i => doorsScript[i].IsKeySet).ToList();
                if (down.Count > 0)
                {
                    randomDoor = down[Random.Range(0, down.Count)];
                    doorsScript[randomDoor].SetDown(false);
                }
                activatedDoors = 0;
            }
            NewKeys();
        }
    }

    private bool IsKeySet => doorAnim?.GetBool("key") ?? isDown;

    /// <summary>The pillar's state and its controller's "key" change together.</summary>
    private void SetDown(bool down)
    {
        doorAnim?.SetBool("key", down);
        isDown = down;
        Runtime.Events.Emit("pillar", Object.Name, down ? "down" : "up");
    }

    private void ResetDoors()
    {
        foreach (var door in doorsScript)
        {
            if (door.isDown) activatedDoors++;
            door.requiredKey = 0;
        }
    }

    private void NewKeys()
    {
        foreach (var generator in keyScript) generator.InstantiateKeys();
    }
}
