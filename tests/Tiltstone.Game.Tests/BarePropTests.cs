using Tiltstone.Game.Props;
using Tiltstone.Game.Puzzles;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

/// <summary>
/// World 1's props placed with none of their partners: no sound manager in the scene, no animation
/// controller on their object, no linked objects. Each says what it lacks, once, by name, and the game
/// goes on with the player touching it.
/// </summary>
public class BarePropTests
{
    public static TheoryData<Type, string[]> Props() => new()
    {
        { typeof(Brazier), ["no sound manager", "has no ParticleEffect", "has no Light"] },
        { typeof(Torch), ["no sound manager"] },
        { typeof(Tomb), ["its object has no animation controller"] },
        { typeof(Coffin), ["no sound manager", "its object has no animation controller"] },
        { typeof(Sarcophagus), ["no sound manager", "its object has no animation controller"] },
        { typeof(Fountain), ["its object has no animation controller"] },
        { typeof(FountainTest), ["its object has no animation controller"] },
        { typeof(PillarKey), ["no sound manager"] },
        { typeof(PillarDoor), ["its object has no animation controller"] },
        { typeof(Key20), ["no sound manager"] },
        { typeof(DoorKey20), ["its object has no animation controller"] },
        { typeof(KeyGenerator), [] },
        { typeof(MiniKeyGenerator), ["key is not set"] },
        { typeof(InverseSpikeTrap), ["its object has no animation controller"] },
        { typeof(FallingGround), ["no sound manager"] },
        { typeof(Brazier10), ["no sound manager", "timeChallengeScript is not set"] },
        { typeof(TimerChallenge), ["redBrazier is not set"] },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void ABarePropTouched_SaysWhatItLacksOnce_AndTheGameGoesOn(Type type, string[] lacks)
    {
        var run = LevelRun.Start(4);
        run.Rt.Remove(run.Rt.FindWithTag("SoundManager")!);
        run.Frames(1);
        var prop = run.Rt.CreateObject("Bare").AddComponent((Component)Activator.CreateInstance(type)!);
        run.Frames(1);

        var player = run.Body("Dedadi", "Player");
        player.AttachedBody!.isKinematic = true;
        for (int i = 0; i < 3; i++)
        {
            Hooks.TriggerEnter(prop, player);
            Hooks.ContactBegin(prop, player);
            run.Frames(2);
            Hooks.TriggerExit(prop, player);
            // The operations other props and the ending call on it.
            foreach (var name in new[] { "Touched", "InstantiateKeys", "InstantiateGoldKey" })
                type.GetMethod(name, Type.EmptyTypes)?.Invoke(prop, null);
            run.Frames(2);
        }
        // Long enough for anything it started to run out (falling ground removes its slabs after 8 s).
        run.Frames(200);

        var said = run.Rt.Log.Lines.Where(l => l.Contains($"{type.Name} on 'Bare': ", StringComparison.Ordinal)).ToList();
        Assert.True(lacks.Length == 0 || said.Count > 0, $"{type.Name} said nothing:\n{string.Join('\n', run.Rt.Log.Lines)}");
        foreach (var lack in lacks) Assert.Single(said, l => l.Contains(lack, StringComparison.Ordinal));
        Assert.Equal(said.Count, said.Distinct().Count());
    }
}
