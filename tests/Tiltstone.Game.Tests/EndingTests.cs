/*
 * Follows a caged character's release from the player's touch to the end of the level.
 * DialogueEndings.Cage builds the scene and Level starts it with the shell. The tests then call
 * the trigger hooks directly, step the ending dialogue with Enter and count frames. Touching the
 * trigger stores the release and stops time, the last sentence starts time again and hides the
 * player, and some endings close the level two seconds later. Once a character is free, the same
 * trigger skips the dialogue.
 */
using System.Numerics;
using Tiltstone.Game.Dialogues;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

/// <summary>A caged character by its ending trigger, as the last level of a world has it.</summary>
internal static class DialogueEndings
{
    public const string Effect = "Sparkles";

    /// <summary>
    /// The caged character shares the player's tag, so a test of the trigger must tell the two
    /// apart by more than that. The guard starts switched off to let a test see the level start
    /// wake it. Type 2 makes the dialogue an ending one.
    /// </summary>
    public static EndingTrigger Cage(Runtime r, string caged)
    {
        var cage = r.CreateObject(caged);
        cage.Tag = "Player";
        cage.Position = new Vector3(3, 0, 0);
        cage.AddComponent<RigidBody>().isKinematic = true;
        cage.AddComponent<SphereCollider>();
        var guard = r.CreateObject("AntiFall");
        guard.SetActive(false);
        var obj = r.CreateObject("EndingTrigger");
        obj.Tag = "EndingTrigger";
        var ending = obj.AddComponent<EndingTrigger>();
        ending.characterToUnlock = cage;
        ending.antiFall = guard;
        ending.dialogue = new Dialogue { type = 2, sentencesEnglish = ["Free at last!", "Thank you, friend."] };
        ending.fx = new CodeTemplate(Effect, rt => rt.CreateObject(Effect));
        return ending;
    }
}

public class EndingTests
{
    /// <summary>Frames that add up to the 2 s between an ending and the end of its level.</summary>
    private const int TwoSeconds = 32;
    /// <summary>
    /// A unit vector tilted by 30 degrees: sin 30 is 0.5 and cos 30 is 0.8660254.
    /// </summary>
    private static readonly Vector3 TiltedUp30 = new(0, -0.5f, -0.8660254f);

    /// <summary>
    /// The cage is built before extra runs, so extra can look it up by name. prefs runs last and
    /// may replace the setting made here. ending is filled in by the builder during LevelRun.Start.
    /// </summary>
    private static (LevelRun Run, EndingTrigger Ending) Level(int scene, string caged, Action<Runtime>? extra = null, Action<Preferences>? prefs = null)
    {
        EndingTrigger ending = null!;
        var run = LevelRun.Start(scene, r => { ending = DialogueEndings.Cage(r, caged); extra?.Invoke(r); }, p =>
        {
            p.SetInt("accelerometerSettings", 1);
            prefs?.Invoke(p);
        }, shell: true);
        return (run, ending);
    }

    /// <summary>
    /// Walks one ending from start to finish. The rows differ in whether the level closes
    /// afterwards: it does for Riziz, Voruzo and Zededo, but not for Zirir.
    /// </summary>
    [Theory]
    [InlineData(10, "Zirir", false)]
    [InlineData(20, "Riziz", true)]
    [InlineData(50, "Voruzo", true)]
    [InlineData(70, "Zededo", true)]
    public void TheEndingDialogue_HoldsTheGamePaused_ItsEndHidesThePlayer_AndEndsAWorldsLastLevel(int scene, string caged, bool levelEnds)
    {
        var (run, ending) = Level(scene, caged);
        var cage = ending.characterToUnlock;
        // Starting the level has switched the guard on and given the cage its drag; both are
        // undone later, the guard at the player's touch and the drag after the last sentence.
        Assert.True(ending.antiFall.ActiveSelf);
        Assert.Equal(25f, cage.GetComponent<RigidBody>()!.drag);
        run.Press(Key.Enter); // play
        Assert.True(run.Tilt.Enabled);

        // The caged character carries the player's tag, but it never frees itself.
        Hooks.TriggerEnter(ending, cage.GetComponent<Collider>()!);
        Assert.False(ending.hasEnded);
        Assert.Equal(0, run.Rt.Prefs.GetInt(caged, 0));

        var player = run.Rt.FindWithTag("Player")!;
        // An uneven position, so that the effect's place can be traced to it: the height 0.5
        // becomes 0.625 and the rest is kept.
        player.Position = new Vector3(1, 0.5f, -2);
        Hooks.TriggerEnter(ending, player.AddComponent<SphereCollider>());
        // The release is stored at the touch, before a word is read, so leaving during the
        // dialogue would not lose it.
        Assert.Equal(1, run.Rt.Prefs.GetInt(caged, 0));
        Assert.True(ending.hasEnded);
        Assert.False(ending.antiFall.ActiveSelf);
        Assert.Equal(caged, run.Dialogues.nameText.text);
        Assert.Equal((0f, 0f), (run.Rt.Time.TimeScale, run.Rt.Time.StepLength));
        Assert.True(run.Shell.inDialogue);

        run.Frames(3);
        Assert.Equal("Free", run.Dialogues.dialogueText.text); // typed with time stopped
        // Both calls must be ignored while inDialogue is set; otherwise time would run or the menu
        // would load in the middle of the ending.
        run.Shell.Home();
        run.Shell.Unpause();
        run.Frames(2);
        Assert.Equal(0f, run.Rt.Time.TimeScale);
        Assert.False(run.Blocker.Enabled); // no fade towards the menu began

        // Changed while time is stopped, so that only a new calibration at the end can explain a
        // level board later on.
        run.Rt.Input.Acceleration = TiltedUp30; // the device as the player holds it while reading
        run.Press(Key.Enter);
        Assert.Equal("T", run.Dialogues.dialogueText.text);
        Assert.Equal(0f, run.Rt.Time.TimeScale);
        run.Press(Key.Enter);

        Assert.False(run.Shell.inDialogue);
        Assert.Equal((1f, 0.01f), (run.Rt.Time.TimeScale, run.Rt.Time.StepLength));
        Assert.False(player.ActiveSelf);
        // Free, it rolls as it did before the cage held it back.
        Assert.Equal(0f, cage.GetComponent<RigidBody>()!.drag);
        var fx = Assert.Single(ending.Object.Children);
        Assert.Equal(DialogueEndings.Effect, fx.Name);
        Assert.Equal(new Vector3(1, 0.625f, -2), fx.Position);
        Assert.Equal(["dialogue 2 " + caged, "dialogue-end"], run.Rt.Events.Lines.Where(l => l.StartsWith("dialogue")).TakeLast(2));

        // One frame short of two seconds. Checking here and again a frame later pins the delay
        // from both sides.
        run.Frames(TwoSeconds - 1);
        Assert.False(run.Game.playerAtExit);
        // Recalibrated at the end: the tilted attitude is the new level.
        Assert.True(MathX.Angle(Quaternion.Identity, run.Board.Rotation) < 0.01f);
        run.Frames(1);
        Assert.Equal(levelEnds, run.Game.playerAtExit);
    }

    /// <summary>
    /// The scene is 15 in each row, so the expected result depends on the character alone. Each row
    /// runs twice, caged and freed, and only the freed run goes on to touch the trigger.
    /// </summary>
    [Theory]
    [InlineData("Riziz", true)]
    [InlineData("Voruzo", true)]
    [InlineData("Zededo", true)]
    [InlineData("Dodav", false)]
    [InlineData("Vezoraz", false)]
    public void OnceItsCharacterIsFree_ALevelHasNoCage_TellsItsOtherWords_AndItsTriggerMayEndTheLevel(string caged, bool levelEnds)
    {
        var opening = new Dialogue { name = "Dedadi", type = 0, sentencesEnglish = ["Someone is locked up here!"] };
        var replay = new Dialogue { name = "Dedadi", type = 0, sentencesEnglish = ["Nice to be back."] };
        foreach (bool freed in new[] { false, true })
        {
            var (run, ending) = Level(15, caged, r =>
            {
                var trigger = LevelRun.Opening(r, opening);
                var checker = r.CreateObject("Checker").AddComponent<CharacterUnlockedChecker>();
                checker.dialogue = replay;
                // Found by name, which works because the cage already exists when this builder
                // runs.
                checker.characterToUnlock = r.Find(caged)!;
                checker.endingTriggerScript = r.FindComponent<EndingTrigger>()!;
                checker.dialogueTriggerScript = trigger;
            }, p => { if (freed) p.SetInt(caged, 1); });

            Assert.Equal(!freed, ending.characterToUnlock.ActiveSelf);
            Assert.Equal(!freed, ending.antiFall.ActiveSelf);
            Assert.Equal(freed, ending.hasEnded);
            Assert.Equal(freed ? "N" : "S", run.Dialogues.dialogueText.text[..1]);
            if (!freed) continue;

            // The replay has a single sentence, which offers play at once, so one press is enough.
            run.Press(Key.Enter);
            Hooks.TriggerEnter(ending, run.Rt.FindWithTag("Player")!.AddComponent<SphereCollider>());
            Assert.DoesNotContain(run.Rt.Events.Lines, l => l.StartsWith("dialogue 2"));
            Assert.Equal(1f, run.Rt.Time.TimeScale);
            run.Frames(TwoSeconds - 1);
            Assert.False(run.Game.playerAtExit);
            run.Frames(1);
            Assert.Equal(levelEnds, run.Game.playerAtExit);
        }
    }

    [Fact]
    public void AWorldsEnd_StartedWhilePaused_WaitsForTimeToRunAgain()
    {
        var (run, ending) = Level(20, "Riziz");
        run.Shell.Pause();
        // Started directly, without a dialogue. The 96 paused frames must not count towards its
        // two seconds; after Unpause the full 32 are still needed.
        ending.StartRoutine(run.Dialogues.LastWorldLevel());
        run.Frames(3 * TwoSeconds);
        Assert.False(run.Game.playerAtExit);
        run.Shell.Unpause();
        run.Frames(TwoSeconds);
        Assert.True(run.Game.playerAtExit);
    }

    /// <summary>
    /// The key appears with the ending steps, not with the touch or the last sentence's start.
    /// Riziz is the counterexample whose ending leaves it hidden.
    /// </summary>
    [Theory]
    [InlineData(40, "Vezoraz", true)]
    [InlineData(60, "Var-Uze", true)]
    [InlineData(20, "Riziz", false)]
    public void TheEndingDialoguesOfScenes40And60_LeaveTheGoldKey_AfterThePlayerIsHidden(int scene, string caged, bool goldKey)
    {
        Props.MiniKeyGenerator generator = null!;
        var (run, ending) = Level(scene, caged, r =>
        {
            var key = r.CreateObject("GoldKey");
            key.SetActive(false);
            generator = r.CreateObject("MiniKeyGenerator").AddComponent<Props.MiniKeyGenerator>();
            generator.key = key;
        });
        run.Press(Key.Enter); // play
        var player = run.Rt.FindWithTag("Player")!;
        Hooks.TriggerEnter(ending, player.AddComponent<SphereCollider>());
        run.Press(Key.Enter);
        Assert.False(generator.key.ActiveSelf);
        run.Press(Key.Enter); // the last sentence: the ending steps
        Assert.False(player.ActiveSelf);
        Assert.Equal(goldKey, generator.key.ActiveSelf);

        // A replay: the trigger of a freed Vezoraz or Var-Uze brings the key at once, without words.
        generator.key.SetActive(false);
        // The hook is called directly, so it reaches the trigger although the player was hidden by
        // the first ending. No frame runs before the check: the key must appear within the call.
        Hooks.TriggerEnter(ending, player.GetComponent<SphereCollider>()!);
        Assert.Equal(goldKey, generator.key.ActiveSelf);
    }

    /// <summary>
    /// The missing generator must not break the ending; it is reported in one log line naming both
    /// the scene and what is absent.
    /// </summary>
    [Fact]
    public void AnEndingAskingForTheGoldKey_InASceneWithoutOne_SaysSo()
    {
        var (run, ending) = Level(40, "Vezoraz");
        run.Press(Key.Enter);
        Hooks.TriggerEnter(ending, run.Rt.FindWithTag("Player")!.AddComponent<SphereCollider>());
        run.Press(Key.Enter);
        run.Press(Key.Enter);
        Assert.Contains(run.Rt.Log.Lines, l => l.Contains("scene 40") && l.Contains("no MiniKeyGenerator"));
    }
}
