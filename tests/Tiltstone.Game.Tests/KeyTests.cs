/*
 * Tests how keys, locked doors, pillars and fences act on each other when a body enters their
 * triggers, how a coloured key gets its value, and what is logged when a prop lacks its partners.
 * The helpers build a door and its keys in a PropLevel. A test creates its objects, calls
 * level.Start, sends bodies in with level.Enter, and then compares counters, animation bools and
 * the number of sounds. The last test works on a LevelRun instead and calls the trigger hooks
 * itself.
 */
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Tests;

public class KeyTests
{
    private static readonly Platform.Audio.AudioClip Click = LevelRun.Clip("Click", 0.5f);

    private static DoorKey LockedDoor(PropLevel level, out SceneObject message)
    {
        var obj = level.Rt.CreateObject("CryptDoor");
        PropLevel.Anim(obj, "key");
        message = level.Rt.CreateObject("NeedAKey");
        // Starts hidden, so finding it active later proves that the door showed it.
        message.SetActive(false);
        var door = obj.AddComponent<DoorKey>();
        door.dialogue = message;
        door.clip = Click;
        return door;
    }

    private static Key KeyFor(PropLevel level, DoorKey door)
    {
        var key = level.Rt.CreateObject("Key").AddComponent<Key>();
        // The key is given the door's object, not its DoorKey, so the component must be looked up
        // when the key is taken; the last test passes an object that has none.
        key.door = door.Object;
        key.clip = Click;
        return key;
    }

    /// <summary>
    /// Reads "open" from the animation bool, so the component's object must have a controller.
    /// </summary>
    private static bool KeySet(Component c) => c.GetComponent<AnimationController>()!.GetBool("key");

    [Fact]
    public void ALockedDoor_TellsThePlayerOnEveryArrival_AndItsKeyOpensIt()
    {
        var level = new PropLevel();
        var door = LockedDoor(level, out var message);
        var key = KeyFor(level, door);
        level.Start();

        // Three arrivals of the player make three sounds; the stone's arrival after them adds
        // none, so the count stays at 3.
        for (int i = 0; i < 3; i++) level.Enter(door);
        level.Enter(door, level.Stone);
        Assert.Equal((true, 3, false), (message.ActiveSelf, level.Sounds, KeySet(door)));

        level.Enter(key, level.Stone); // only the player's character takes it
        Assert.True(key.Object.ActiveSelf);
        level.Enter(key);
        Assert.Equal((false, 1, 4), (key.Object.ActiveSelf, door.requiredKey, level.Sounds));
        // Hidden by hand so that the next arrival shows whether the door brings it back. The door
        // now opens without message or sound, which leaves the count at 4.
        message.SetActive(false);
        level.Enter(door);
        Assert.Equal((true, false, 4), (KeySet(door), message.ActiveSelf, level.Sounds));
    }

    [Fact]
    public void TwoKeysForOneDoor_LeaveItLocked()
    {
        var level = new PropLevel();
        var door = LockedDoor(level, out var message);
        var keys = new[] { KeyFor(level, door), KeyFor(level, door) };
        level.Start();
        foreach (var k in keys) level.Enter(k);
        level.Enter(door);
        // With requiredKey at 1 the door opened in the test above; at 2 it stays shut. The three
        // sounds are one for each key and one for the refused arrival.
        Assert.Equal((2, false, true, 3), (door.requiredKey, KeySet(door), message.ActiveSelf, level.Sounds));
    }

    [Fact]
    public void APillarKey_CountsForEachPillar_AndEachPillarCountsOnceTowardsItsFences()
    {
        var level = new PropLevel();
        var fence = level.Rt.CreateObject("Fence");
        PropLevel.Anim(fence, "activated");
        var rock = fence.AddComponent<RockFences>();
        // Two entries, as many as there are pillars; the same object may stand in both, and the
        // fence is activated once requiredTriggers is 2.
        rock.triggers = [fence, fence];
        var pillars = Enumerable.Range(0, 2).Select(i =>
        {
            var obj = level.Rt.CreateObject("Pillar" + i);
            PropLevel.Anim(obj, "key");
            var p = obj.AddComponent<PillarDoor>();
            p.rockFences = [fence];
            return p;
        }).ToArray();
        var key = level.Rt.CreateObject("PillarKey").AddComponent<PillarKey>();
        key.pillar = [pillars[0].Object, pillars[1].Object];
        key.clip = Click;
        level.Start();

        level.Enter(pillars[0]); // no key yet: nothing
        Assert.Equal((false, 0), (KeySet(pillars[0]), rock.requiredTriggers));
        level.Enter(key);
        Assert.Equal([1, 1], pillars.Select(p => p.requiredKey));
        level.Enter(pillars[0]);
        // Clearing the bool separates two effects of a second entry: the pillar sets it again, but
        // requiredTriggers stays at 1.
        pillars[0].GetComponent<AnimationController>()!.SetBool("key", false);
        level.Enter(pillars[0]);   // sets "key" again, counts no more
        Assert.Equal((true, 1), (KeySet(pillars[0]), rock.requiredTriggers));
        // The fence is read only after a frame has run, here with one pillar of two counted, so it
        // must still be inactive.
        level.Run.Frames(1);
        Assert.False(fence.GetComponent<AnimationController>()!.GetBool("activated"));
        level.Enter(pillars[1]);
        level.Run.Frames(1);
        Assert.Equal((2, true), (rock.requiredTriggers, fence.GetComponent<AnimationController>()!.GetBool("activated")));
    }

    /// <summary>
    /// A colour word anywhere in the name decides the value: red gives 1, blue 2, gold 3 and none
    /// of them 0. Text around it, such as "(Clone)", has no effect.
    /// </summary>
    [Theory]
    [InlineData("Key_red(Clone)", 1)]
    [InlineData("Key_blue", 2)]
    [InlineData("KeyGold", 0)]         // case-sensitive
    [InlineData("Key_gold 3", 3)]
    [InlineData("gold_red", 1)]         // red is tested first
    [InlineData("ColouredKey_blue", 1)] // "Coloured" holds "red": the content check names such keys
    [InlineData("Key", 0)]
    public void AColouredKeysValue_ComesFromItsName(string name, int value) => Assert.Equal(value, Key20.ValueOf(name));

    [Fact]
    public void APropWithoutItsPartners_SaysWhatIsMissing_AndDoesNotStopTheGame()
    {
        var run = LevelRun.Start(4);
        // Taken away before the key exists, so the key has no sound manager to find.
        run.Rt.Remove(run.Rt.FindWithTag("SoundManager")!);
        run.Frames(1);
        var wrongDoor = run.Rt.CreateObject("NotADoor"); // no DoorKey, no animation controller
        var key = run.Rt.CreateObject("Key").AddComponent<Key>();
        key.door = wrongDoor;
        key.clip = Click;
        var door = run.Rt.CreateObject("DoorWithoutKeyParameter");
        PropLevel.Anim(door, "open");
        var doorKey = door.AddComponent<DoorKey>();
        doorKey.clip = Click;
        var trap = run.Rt.CreateObject("LooseTrap").AddComponent<SpikeTrap>();
        run.Frames(1);

        var player = run.Body("Dedadi", "Player");
        player.AttachedBody!.isKinematic = true;
        Hooks.TriggerEnter(key, player);
        Hooks.TriggerEnter(doorKey, player);
        run.Frames(1);
        // The key is still used up, though it has neither a proper door nor a sound manager: a
        // missing partner is logged and does not break off the pickup.
        Assert.False(key.Object.ActiveSelf);

        var log = string.Join("\n", run.Rt.Log.Lines);
        Assert.Contains("Key on 'Key': door 'NotADoor' has no DoorKey", log);
        Assert.Contains("Key on 'Key': no sound manager", log);
        Assert.Contains("DoorKey on 'DoorWithoutKeyParameter': the animation controller of its object has no bool parameter \"key\"", log);
        Assert.Contains("DoorKey on 'DoorWithoutKeyParameter': dialogue is not set", log);
        Assert.Contains("SpikeTrap on 'LooseTrap': its object has no animation controller", log);
        // Each said once, however often the prop is used.
        Assert.Single(run.Rt.Log.Lines, l => l.Contains("Key on 'Key': no sound manager"));
    }
}
