/*
 * Plays through a memory puzzle in which a generator shows a growing sequence of symbols and the
 * character must press the matching switches in order. The nested Puzzle builds the level, wires
 * generator, switches, traps and platforms together, and offers Press, Repeat and Seconds to drive
 * it. Tests start the game with Play, let frames pass for the display time, press switches through
 * Hooks, then read counters and animation parameters. Presses take no time by themselves, while
 * the generator's timed steps need frames to run.
 */
using Tiltstone.Game.Props;
using Tiltstone.Game.Puzzles;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Tests;

public class SymbolSequenceTests
{
    private const float Step = LevelRun.Step;

    /// <summary>
    /// A level with a symbol generator over its pool, one switch per symbol type (each with a trap to fire),
    /// an inverse spike trap in the way, platforms, a cage and an inactive ending trigger.
    /// </summary>
    private sealed class Puzzle
    {
        /// <summary>
        /// Number of symbol types, and so of switches and traps. A switch's index is also its type,
        /// which Press relies on.
        /// </summary>
        public const int Types = 3;

        /// <summary>
        /// Play starts the sequence in scene 40; with 39 the same objects are built but the puzzle
        /// stays idle.
        /// </summary>
        public Puzzle(int scene = 40)
        {
            // The properties below are filled in this callback while the constructor runs, so they
            // can begin as null! without a test meeting a null.
            Run = LevelRun.Start(scene, r =>
            {
                // Sets up a controller with nothing but the named parameters, which then serve as
                // the record of what the puzzle has asked for.
                AnimationController Anim(SceneObject o, params (string, ParameterKind)[] ps)
                {
                    var a = new AnimationController();
                    foreach (var (n, k) in ps) a.parameters.Add(new AnimParameter { name = n, kind = k });
                    return (AnimationController)o.AddComponent(a);
                }
                var gen = r.CreateObject("SymbolGenerator");
                Pool = Anim(r.CreateObject("Pool"), ("activated", ParameterKind.Trigger), ("over", ParameterKind.Bool));
                Cage = Anim(r.CreateObject("Cage"), ("open", ParameterKind.Bool));
                Platform = Anim(r.CreateObject("Platform"), ("open", ParameterKind.Bool));
                Mini = Anim(r.CreateObject("MiniPlatform"), ("open", ParameterKind.Bool));
                Ending = r.CreateObject("EndingTrigger");
                Ending.SetActive(false);
                var spikes = r.CreateObject("Spikes");
                Anim(spikes, ("activated", ParameterKind.Bool));
                Spikes = spikes.AddComponent<InverseSpikeTrap>();
                // The spike trap takes the generator's object as its switch, so finishing the
                // sequence is what lowers it.
                Spikes.switches = [gen];
                // The switch objects are created before their components because each switch is
                // given the whole array.
                var switchObjs = Enumerable.Range(0, Types).Select(i => r.CreateObject("Switch" + i)).ToArray();
                Traps = new AnimationController[Types];
                Switches = new SymbolSwitch[Types];
                Generator = gen.AddComponent<SymbolGenerator>();
                for (int i = 0; i < Types; i++)
                {
                    Anim(switchObjs[i], ("pressed", ParameterKind.Bool));
                    Traps[i] = Anim(r.CreateObject("Trap" + i), ("activated", ParameterKind.Trigger));
                    Switches[i] = switchObjs[i].AddComponent<SymbolSwitch>();
                    Switches[i].type = i;
                    Switches[i].switches = switchObjs;
                    Switches[i].spikeTrap = Traps[i].Object;
                    Switches[i].symbolGeneratorScript = Generator;
                }
                Generator.poolAnim = Pool;
                Generator.cageAnim = Cage;
                Generator.platformAnim = Platform;
                Generator.miniPlatformAnim = Mini;
                Generator.switches = switchObjs;
                Generator.spikeTraps = [spikes];
                Generator.endingTrigger = Ending;
                // A symbol carries its own type, so the drawn order can be read back from the
                // objects in the list.
                Generator.symbols = Enumerable.Range(0, Types).Select(t => (ObjectTemplate)new CodeTemplate("Symbol" + t, rr =>
                {
                    var s = rr.CreateObject("Symbol" + t);
                    s.AddComponent<SymbolType>().type = t;
                    return s;
                })).ToArray();
                Player = r.CreateObject("Dedadi");
                Player.Tag = "Player";
                Player.AddComponent<RigidBody>().isKinematic = true;
                PlayerCollider = Player.AddComponent<SphereCollider>();
            });
        }

        public LevelRun Run { get; }
        public SymbolGenerator Generator { get; private set; } = null!;
        public SymbolSwitch[] Switches { get; private set; } = null!;
        public AnimationController[] Traps { get; private set; } = null!;
        public AnimationController Pool { get; private set; } = null!;
        public AnimationController Cage { get; private set; } = null!;
        public AnimationController Platform { get; private set; } = null!;
        public AnimationController Mini { get; private set; } = null!;
        public InverseSpikeTrap Spikes { get; private set; } = null!;
        public SceneObject Ending { get; private set; } = null!;
        public SceneObject Player { get; private set; } = null!;
        public Collider PlayerCollider { get; private set; } = null!;

        /// <summary>
        /// Tests look the type up here instead of assuming an order, so they hold for whatever
        /// sequence the generator draws.
        /// </summary>
        public int TypeAt(int i) => Generator.symbolsList[i].GetComponent<SymbolType>()!.type;

        /// <summary>Rolls onto a switch and off it again.</summary>
        public void Press(int type)
        {
            Hooks.TriggerEnter(Switches[type], PlayerCollider);
            Hooks.TriggerExit(Switches[type], PlayerCollider);
        }

        /// <summary>Repeats the whole sequence shown so far, right all the way.</summary>
        public void Repeat()
        {
            for (int i = 0; i < Generator.symbolsList.Count; i++) Press(TypeAt(i));
        }

        /// <summary>
        /// Rounds to whole frames: 4.25 s is 68 frames of 1/16 s, and 4.5 s is 72.
        /// </summary>
        public void Seconds(float s) => Run.Frames((int)Math.Round(s / Step));

        public bool Fired(int trap) => Traps[trap].IsTriggerSet("activated");
    }

    /// <summary>
    /// The three seconds before Play show that time alone starts nothing. In scene 39 even Play
    /// must leave the list empty and the pool's trigger unset.
    /// </summary>
    [Theory]
    [InlineData(40, 1)]
    [InlineData(39, 0)]
    public void PlayStartsTheSequence_OnlyInItsLevel(int scene, int shown)
    {
        var p = new Puzzle(scene);
        p.Seconds(3);
        Assert.Empty(p.Generator.symbolsList);
        p.Run.Game.Play();
        p.Run.Frames(1);
        Assert.Equal(shown, p.Generator.symbolsList.Count);
        Assert.Equal(shown == 1, p.Pool.IsTriggerSet("activated"));
    }

    /// <summary>
    /// Play adds the first symbol before any frame has run. After 67 frames it is still up and the
    /// generator busy; the 68th completes 4.25 s, hides it and makes the generator ready. A hidden
    /// symbol stays in the list because later presses are compared with it.
    /// </summary>
    [Fact]
    public void ASymbolIsShownFor425s_ThenHidden_AndStaysInTheSequence()
    {
        var p = new Puzzle();
        p.Run.Game.Play();
        var symbol = p.Generator.symbolsList[0];
        Assert.Same(p.Generator.Object, symbol.Parent);
        p.Seconds(4.25f - Step);
        Assert.True(symbol.ActiveSelf);
        Assert.False(p.Generator.IsReady);
        p.Run.Frames(1);
        Assert.False(symbol.ActiveSelf);
        Assert.True(p.Generator.IsReady);
        Assert.Single(p.Generator.symbolsList);
    }

    [Fact]
    public void SevenStagesRepeatedRight_OpenPlatformsThenCage_LowerTheSpikes_AndWakeTheEnding()
    {
        var p = new Puzzle();
        p.Run.Game.Play();
        for (int stage = 1; stage <= 7; stage++)
        {
            // 4.5 s outlasts the display by four frames, enough for the stage's symbol to appear
            // and go again before the repeat.
            p.Seconds(4.5f);
            Assert.Equal(stage, p.Generator.symbolsList.Count);
            p.Repeat();
            Assert.All(p.Traps, t => Assert.False(t.IsTriggerSet("activated")));
        }
        // One frame after the seventh repeat the pool is over and the spikes are down, while the
        // platforms still wait. They open within the next 2 s; the cage and the ending follow
        // within another 2 s.
        p.Run.Frames(1);
        Assert.True(p.Pool.GetBool("over"));
        Assert.False(p.Platform.GetBool("open"));
        // Just a lower bound, as the ending may count towards the trap more than once.
        Assert.True(p.Spikes.requiredSwitch >= 1);
        Assert.False(p.Spikes.GetComponent<AnimationController>()!.GetBool("activated"));
        p.Seconds(2);
        Assert.True(p.Platform.GetBool("open") && p.Mini.GetBool("open"));
        Assert.False(p.Cage.GetBool("open"));
        Assert.False(p.Ending.ActiveSelf);
        p.Seconds(2);
        Assert.True(p.Cage.GetBool("open"));
        Assert.True(p.Ending.ActiveSelf);
        Assert.False(p.Generator.Object.ActiveSelf);
        Assert.Equal(7, p.Generator.symbolsList.Count);
        Assert.Equal(1, p.Run.Count("symbols-complete"));
        // The spikes stay down however often the ending counted them.
        p.Seconds(1);
        Assert.False(p.Spikes.GetComponent<AnimationController>()!.GetBool("activated"));
    }

    [Fact]
    public void AWrongSymbolOnTheLastStep_FiresThatSwitchsTrap_AndNothingOpens_WhileTheSwitchesThenStayDown()
    {
        var p = new Puzzle();
        p.Run.Game.Play();
        for (int stage = 1; stage <= 6; stage++)
        {
            p.Seconds(4.5f);
            p.Repeat();
        }
        p.Seconds(4.5f);
        // Six right presses leave the stage one short of success. The wrong type is the next one
        // modulo 3, so type 2 gives (2 + 1) % 3 = 0, and the result differs from the right type in
        // each case.
        for (int i = 0; i < 6; i++) p.Press(p.TypeAt(i));
        int wrong = (p.TypeAt(6) + 1) % Puzzle.Types;
        Hooks.TriggerEnter(p.Switches[wrong], p.PlayerCollider);
        Assert.True(p.Fired(wrong));
        // symbolsCount holds the right presses and stays at 6. switchCount holds right and wrong
        // presses together and has the same value on all switches.
        Assert.Equal(6, p.Generator.symbolsCount);
        Assert.All(p.Switches, s => Assert.Equal(7, s.switchCount));
        // Past the seventh press the switches ignore the character and the pressed one stays down.
        Hooks.TriggerExit(p.Switches[wrong], p.PlayerCollider);
        Assert.True(p.Switches[wrong].IsPressed);
        // The right switch now comes too late: its press is not counted, so the mistake cannot be
        // mended by pressing on.
        p.Press(p.TypeAt(6));
        Assert.Equal(6, p.Generator.symbolsCount);
        p.Seconds(6);
        Assert.False(p.Cage.GetBool("open"));
        Assert.False(p.Ending.ActiveSelf);
        Assert.Equal(7, p.Generator.symbolsList.Count);
    }

    [Fact]
    public void AfterAMistake_PressesBeyondTheSequence_ShowButNeitherCountNorMoveOn()
    {
        var p = new Puzzle();
        p.Run.Game.Play();
        p.Seconds(4.5f);
        p.Repeat();
        p.Seconds(4.5f);
        int wrong = (p.TypeAt(0) + 1) % Puzzle.Types;
        p.Press(wrong);
        Assert.True(p.Fired(wrong));
        // Right after a wrong press, this one makes the two counters part: one right press out of
        // two.
        p.Press(p.TypeAt(1));
        Assert.Equal(1, p.Generator.symbolsCount);
        Assert.All(p.Switches, s => Assert.Equal(2, s.switchCount));
        // A third press has no symbol to compare with.
        Hooks.TriggerEnter(p.Switches[0], p.PlayerCollider);
        Assert.True(p.Switches[0].IsPressed);
        Assert.True(p.Switches[0].GetComponent<AnimationController>()!.GetBool("pressed"));
        Assert.All(p.Switches, s => Assert.Equal(2, s.switchCount));
        Assert.Equal(1, p.Generator.symbolsCount);
        p.Seconds(6);
        Assert.Equal(2, p.Generator.symbolsList.Count); // the stage never completes
    }

    /// <summary>
    /// The repeat is finished while the symbol is still up, so two more frames must not bring the
    /// next one. The loop runs to the frame that hides the first symbol, and the frame after it has
    /// to show the second.
    /// </summary>
    [Fact]
    public void AStageRepeatedWhileItsSymbolIsShown_ShowsTheNextTheMomentTheDisplayEnds()
    {
        var p = new Puzzle();
        p.Run.Game.Play();
        p.Run.Frames(1);
        p.Press(p.TypeAt(0));
        p.Run.Frames(2);
        Assert.Single(p.Generator.symbolsList);
        var first = p.Generator.symbolsList[0];
        while (first.ActiveSelf) p.Run.Frames(1);
        p.Run.Frames(1);
        Assert.Equal(2, p.Generator.symbolsList.Count);
        Assert.True(p.Generator.symbolsList[1].ActiveSelf);
    }

    /// <summary>
    /// Each finished repeat asks for one more symbol, and the second request is kept while the
    /// first still waits. Symbol 2 is at most half a second into its display here; symbol 3 follows
    /// when that ends and symbol 4 another 4.25 s later, so the 9 s of waiting cover both.
    /// </summary>
    [Fact]
    public void RepeatingTwiceBeforeTheNextSymbol_GrowsTheSequenceByTwo()
    {
        var p = new Puzzle();
        p.Run.Game.Play();
        p.Seconds(4.5f);
        p.Repeat();
        p.Seconds(0.5f);
        Assert.Equal(2, p.Generator.symbolsList.Count);
        // Stage 2 repeated while symbol 2 is still up, then once more before symbol 3 appears.
        p.Repeat();
        p.Run.Frames(1);
        p.Repeat();
        p.Run.Frames(1);
        p.Seconds(4.5f);
        p.Seconds(4.5f);
        Assert.Equal(4, p.Generator.symbolsList.Count);
    }

    /// <summary>
    /// A direct call skips the wait that a finished repeat has to keep, so two symbols are visible
    /// together.
    /// </summary>
    [Fact]
    public void StartChallenge_ShowsASymbolAtOnce_EvenWhileAnotherIsOnDisplay()
    {
        var p = new Puzzle();
        p.Run.Game.Play();
        p.Run.Frames(1);
        Assert.Single(p.Generator.symbolsList);
        p.Generator.StartChallenge();
        p.Run.Frames(1);
        Assert.Equal(2, p.Generator.symbolsList.Count);
        Assert.True(p.Generator.symbolsList[0].ActiveSelf && p.Generator.symbolsList[1].ActiveSelf);
    }
}
