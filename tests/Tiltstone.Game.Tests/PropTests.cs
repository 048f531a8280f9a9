/*
 * Tests switches, doors, gates and fences by building them in a level from code and calling their
 * trigger hooks directly. PropLevel supplies the level, two bodies and the builders. A test
 * creates its props, calls Start to run the frame that starts them, then mixes entries with frames
 * and reads counters, animation flags and logged sounds. The counters have misleading names:
 * requiredSwitch and requiredTriggers hold the count reached so far, while the length of the
 * matching list is the target. Presses change a counter at once, but doors and gates compare it
 * only on a frame.
 */
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Tests;

/// <summary>A level with a sound manager, the player's character and a stray body, for props built in code.</summary>
internal sealed class PropLevel
{
    /// <summary>
    /// Both bodies are kinematic, so they stay where they are put while frames run instead of
    /// falling or being pushed.
    /// </summary>
    public PropLevel()
    {
        Run = LevelRun.Start(4);
        Player = Run.Body("Dedadi", "Player");
        Player.AttachedBody!.isKinematic = true;
        Stone = Run.Body("Stone");
        Stone.AttachedBody!.isKinematic = true;
    }

    public LevelRun Run { get; }
    public Collider Player { get; }
    public Collider Stone { get; }
    public Runtime Rt => Run.Rt;

    /// <summary>
    /// Gives an object a controller with a single Bool parameter, the flag that a prop sets and a
    /// test reads. The name must match the one the prop uses: "open", "pressed" or "activated".
    /// </summary>
    public static AnimationController Anim(SceneObject obj, string parameter) =>
        obj.AddComponent(new AnimationController { parameters = { new() { name = parameter, kind = ParameterKind.Bool } } }) as AnimationController
        ?? throw new InvalidOperationException();

    /// <summary>
    /// The entries are empty objects because only their number matters. The start value goes into
    /// the counter, so Door(2, 1) needs one more count to open.
    /// </summary>
    public Door Door(int switches, int start = 0)
    {
        var obj = Rt.CreateObject("Door");
        Anim(obj, "open");
        var door = obj.AddComponent<Door>();
        door.switches = Enumerable.Range(0, switches).Select(i => Rt.CreateObject("Entry" + i)).ToArray();
        door.requiredSwitch = start;
        return door;
    }

    /// <summary>
    /// The fields are set before the component joins its object, so the plate is complete from the
    /// moment it is attached. The object is named after the component type.
    /// </summary>
    public T Plate<T>(Action<T> setUp) where T : Component, new()
    {
        var obj = Rt.CreateObject(typeof(T).Name);
        Anim(obj, "pressed");
        var plate = new T();
        setUp(plate);
        obj.AddComponent(plate);
        return plate;
    }

    /// <summary>Starts what was added since the level loaded.</summary>
    public void Start() => Run.Frames(1);

    /// <summary>
    /// Calls the hook without any physics, so position plays no part and repeated calls act as
    /// repeated entries with no exit between them.
    /// </summary>
    public void Enter(Component volume, Collider? who = null) => Hooks.TriggerEnter(volume, who ?? Player);

    /// <summary>Rolls the player's character against a solid prop and away again; the next frame sees it clear.</summary>
    public void Bump(Component prop)
    {
        // The character is beside the prop when the contact is reported and 5 units away before
        // any frame runs, so the order of these three steps matters.
        Player.Object.Position = prop.Object.Position + new System.Numerics.Vector3(0.55f, 0, 0);
        Hooks.ContactBegin(prop, Player);
        Player.Object.Position = prop.Object.Position + new System.Numerics.Vector3(5, 0, 0);
    }

    /// <summary>
    /// Matches by prefix because the log line goes on after the clip name, as in "sfx Click 0".
    /// </summary>
    public int Sounds => Rt.Events.Lines.Count(l => l.StartsWith("sfx Click", StringComparison.Ordinal));

    /// <summary>
    /// Reads the controller on the component's own object, so that object must have been given one
    /// through Anim.
    /// </summary>
    public static bool Open(Component c) => c.GetComponent<AnimationController>()!.GetBool("open");
    public static bool Pressed(Component c) => c.GetComponent<AnimationController>()!.GetBool("pressed");
}

public class PropTests
{
    /// <summary>
    /// The name is what PropLevel.Sounds counts by; a clip with another name would go uncounted.
    /// </summary>
    private static readonly Platform.Audio.AudioClip Click = LevelRun.Clip("Click", 0.5f);

    [Fact]
    public void TwoSwitchesOfOneDoor_OpenItOnTheFrameAfterTheSecondPress_AndReenteringChangesNothing()
    {
        var level = new PropLevel();
        var door = level.Door(switches: 2);
        // Both plates point at the same door, so each adds one to the same counter.
        var a = level.Plate<Switch>(s => { s.doors = [door.Object]; s.clip = Click; });
        var b = level.Plate<Switch>(s => { s.doors = [door.Object]; s.clip = Click; });
        level.Start();

        level.Enter(a, level.Stone); // only the player's character presses
        Assert.False(PropLevel.Pressed(a));
        level.Enter(a);
        // Two frames with the count at 1 of 2 show that waiting alone does not open the door.
        level.Run.Frames(2);
        Assert.Equal((1, true, false, 1), (door.requiredSwitch, PropLevel.Pressed(a), PropLevel.Open(door), level.Sounds));

        level.Enter(a);  // pressed for good: no sound, no count
        level.Enter(b);
        // The count is already 2 here but the door is still shut, because no frame has passed
        // since the press.
        Assert.Equal((2, false, 2), (door.requiredSwitch, PropLevel.Open(door), level.Sounds));
        level.Run.Frames(1);
        Assert.True(PropLevel.Open(door));
        Assert.Equal("sfx Click 0", level.Rt.Events.Lines.Last(l => l.StartsWith("sfx ", StringComparison.Ordinal)));

        // A further entry must leave the count at 2; a third count would go past the target.
        level.Enter(b);
        level.Run.Frames(1);
        Assert.Equal((2, true, 2), (door.requiredSwitch, PropLevel.Open(door), level.Sounds));
    }

    [Fact]
    public void ASwitchListingADoorTwice_CountsTwiceOnOnePress()
    {
        var level = new PropLevel();
        var door = level.Door(switches: 2);
        // The plate walks its list without removing duplicates, so one press takes the counter
        // from 0 to 2, which is the door's target.
        var plate = level.Plate<Switch>(s => { s.doors = [door.Object, door.Object]; s.clip = Click; });
        level.Start();
        level.Enter(plate);
        level.Run.Frames(1);
        Assert.Equal((2, true), (door.requiredSwitch, PropLevel.Open(door)));
    }

    [Theory]
    [InlineData(1, 0, new[] { 2 }, false)]          // jumps past the target between frames: stays shut
    [InlineData(1, 0, new[] { 1, 0 }, true)]        // once open, a falling counter does not close it
    [InlineData(2, 1, new[] { 3, 2 }, true)]        // reaching the target later still opens it
    [InlineData(0, 0, new int[0], true)]            // an empty list: open from the first frame
    public void TheDoorOpensOnlyWhenItsCounterEqualsItsListOnAFrame(int switches, int start, int[] counts, bool open)
    {
        var level = new PropLevel();
        var door = level.Door(switches, start);
        // This frame already compares the start value: with an empty list and a counter of 0 the
        // door opens here, before any count is written.
        level.Start();
        foreach (int c in counts)
        {
            // The test is for equality on a frame, not for reaching or passing. With target 2 and
            // counts 3 then 2, the first frame leaves the door shut and the second opens it.
            door.requiredSwitch = c;
            level.Run.Frames(1);
        }
        Assert.Equal(open, PropLevel.Open(door));
    }

    /// <summary>Counts written one frame each, and the "activated" state after each frame (+ set, - clear).</summary>
    [Theory]
    [InlineData(2, "0 1 2 1 3 2", "- - + + - +")]
    [InlineData(1, "1 0", "+ +")]                   // a brazier lit, then put out: the gate stays set
    [InlineData(1, "2", "-")]
    [InlineData(3, "1 2", "- -")]
    public void GatesFollowTheGateRule(int triggers, string counts, string states)
    {
        // Both gate types must follow one rule: a count equal to the list length sets the flag, a
        // higher one clears it, and a lower one leaves it as it was. With two triggers, 2 sets it,
        // 1 keeps it, 3 clears it and 2 sets it again.
        foreach (bool rock in new[] { false, true })
        {
            var level = new PropLevel();
            var obj = level.Rt.CreateObject("Gate");
            var anim = PropLevel.Anim(obj, "activated");
            var entries = Enumerable.Range(0, triggers).Select(_ => level.Rt.CreateObject("Trigger")).ToArray();
            // Hides which of the two types is under test, so the loop below can write the counter
            // the same way for both.
            Action<int> write;
            if (rock) { var g = obj.AddComponent<RockFences>(); g.triggers = entries; write = n => g.requiredTriggers = n; }
            else { var g = obj.AddComponent<Blocker>(); g.triggers = entries; write = n => g.requiredTriggers = n; }
            level.Start();
            // Pairs each count with the state expected after its frame. Zip stops at the shorter
            // list, so both strings need the same number of items.
            foreach (var (count, state) in counts.Split(' ').Select(int.Parse).Zip(states.Split(' ')))
            {
                write(count);
                level.Run.Frames(1);
                Assert.Equal(state is "+", anim.GetBool("activated"));
            }
        }
    }

    [Theory]
    [InlineData(0, 2, false)]                       // counts only its own press: never reaches two
    [InlineData(1, 2, true)]
    [InlineData(0, 1, true)]
    [InlineData(2, 2, false)]                       // starts at the target and passes it with its press
    public void SwitchTest_OpensItsDoorsWhenItsOwnPressReachesTheList(int start, int switches, bool open)
    {
        // SwitchTest keeps the count on the plate itself and compares it during the entry, so no
        // frame is needed between pressing and checking. Starting at 2 of 2, the press makes it 3
        // and the doors stay shut.
        var level = new PropLevel();
        var doors = new[] { level.Rt.CreateObject("DoorA"), level.Rt.CreateObject("DoorB") };
        foreach (var d in doors) PropLevel.Anim(d, "open");
        var plate = level.Plate<SwitchTest>(s =>
        {
            s.doors = doors;
            s.switches = Enumerable.Range(0, switches).Select(_ => level.Rt.CreateObject("Entry")).ToArray();
            s.pressCount = start;
        });
        level.Start();
        level.Enter(plate);
        // The second entry must not count again, which is why the expected count is start + 1.
        level.Enter(plate);
        Assert.Equal(start + 1, plate.pressCount);
        Assert.True(PropLevel.Pressed(plate));
        Assert.All(doors, d => Assert.Equal(open, d.GetComponent<AnimationController>()!.GetBool("open")));
        // The plate was given no clip, and its press logs no sound.
        Assert.Equal(0, level.Sounds);
    }

    [Fact]
    public void SwitchTest_OpensOnALaterEntryOnceSomethingElseRaisedItsCount()
    {
        var level = new PropLevel();
        var door = level.Rt.CreateObject("Door");
        PropLevel.Anim(door, "open");
        // The door also serves as both list entries, since only the length of 2 is used.
        var plate = level.Plate<SwitchTest>(s => { s.doors = [door]; s.switches = [door, door]; });
        level.Start();
        level.Enter(plate);
        // The first entry left the count at 1. Raising it by hand lets the second entry find the
        // target met, although that entry adds nothing itself.
        plate.pressCount = 2;
        level.Enter(plate);
        Assert.True(door.GetComponent<AnimationController>()!.GetBool("open"));
    }

    [Fact]
    public void PlatformSwitch_ActivatesEachPlatformOnce_WithItsSound()
    {
        var level = new PropLevel();
        var platforms = new[] { level.Rt.CreateObject("Bridge"), level.Rt.CreateObject("Gate") };
        var plate = level.Plate<PlatformSwitch>(s => { s.platforms = platforms; s.clip = Click; });
        level.Start();
        // The controller is looked up at the press, so one added after start is the one that moves.
        foreach (var p in platforms) PropLevel.Anim(p, "activated");

        level.Enter(plate, level.Stone);
        Assert.Equal(0, level.Sounds);
        level.Enter(plate);
        Assert.All(platforms, p => Assert.True(p.GetComponent<AnimationController>()!.GetBool("activated")));
        // Cleared by hand so that a second activation would show: the next entry must leave it
        // cleared.
        platforms[0].GetComponent<AnimationController>()!.SetBool("activated", false);
        level.Enter(plate);
        Assert.False(platforms[0].GetComponent<AnimationController>()!.GetBool("activated"));
        Assert.Equal((true, 1), (PropLevel.Pressed(plate), level.Sounds));
    }

    [Fact]
    public void DesertSwitch_CountsOnceTowardsEachRockFence()
    {
        var level = new PropLevel();
        var fences = new[] { level.Rt.CreateObject("FenceA"), level.Rt.CreateObject("FenceB") };
        // Each fence lists itself as its only trigger, which gives it a target of 1.
        foreach (var f in fences) { PropLevel.Anim(f, "activated"); f.AddComponent<RockFences>().triggers = [f]; }
        // The second fence is listed twice, so one press gives the fences counts of 1 and 2. The
        // first meets its target and is activated; the second has passed it and is not.
        var plate = level.Plate<DesertSwitch>(s => { s.rockFences = [fences[0], fences[1], fences[1]]; s.clip = Click; });
        level.Start();
        level.Enter(plate);
        // The plate is already pressed, so this entry adds neither a count nor a sound.
        level.Enter(plate);
        level.Run.Frames(1);
        var counts = fences.Select(f => f.GetComponent<RockFences>()!.requiredTriggers).ToArray();
        Assert.Equal([1, 2], counts);
        Assert.Equal([true, false], fences.Select(f => f.GetComponent<AnimationController>()!.GetBool("activated")).ToArray());
        Assert.Equal((true, 1), (PropLevel.Pressed(plate), level.Sounds));
    }

    [Fact]
    public void EndFence_IgnoresTheCagedCharacter_AndCountsThePlayerOnce()
    {
        var level = new PropLevel();
        var door = level.Door(switches: 1);
        // Built with the same arguments as the player's character apart from the name, so the
        // fence has to tell it apart through characterToUnlock.
        var caged = level.Run.Body("Zirir", "Player");
        caged.AttachedBody!.isKinematic = true;
        var fence = level.Rt.CreateObject("EndFence").AddComponent<EndFence>();
        fence.doors = [door.Object];
        fence.characterToUnlock = caged.Object;
        level.Start();

        level.Enter(fence, caged);
        level.Enter(fence, level.Stone);
        level.Run.Frames(1);
        Assert.Equal((0, false), (door.requiredSwitch, PropLevel.Open(door)));

        // Two entries by the player and one more by the caged character must add up to a single
        // count.
        level.Enter(fence);
        level.Enter(fence);
        level.Enter(fence, caged);
        level.Run.Frames(1);
        Assert.Equal((1, true), (door.requiredSwitch, PropLevel.Open(door)));
    }

    [Fact]
    public void EnableEndingTrigger_WakesTheEndingWhileTheCageCounterHoldsItsValue()
    {
        var level = new PropLevel();
        // A door stands in as the cage because the enabler reads its requiredSwitch counter. The
        // enabler's own requiredTrigger is the value to wait for, here 6.
        var cage = level.Door(switches: 6);
        var ending = level.Rt.CreateObject("EndingTrigger");
        ending.SetActive(false);
        var enabler = level.Rt.CreateObject("Enabler").AddComponent<EnableEndingTrigger>();
        enabler.cage = cage.Object;
        enabler.endingTrigger = ending;
        enabler.requiredTrigger = 6;
        level.Start();

        // One below the value, followed by a frame, must leave the ending asleep; the comparison
        // happens on frames, not when the counter is written.
        cage.requiredSwitch = 5;
        level.Run.Frames(1);
        Assert.False(ending.ActiveSelf);
        cage.requiredSwitch = 6;
        level.Run.Frames(1);
        Assert.True(ending.ActiveSelf);
    }
}
