/*
 * Runs real levels one frame at a time and compares the dialogue box, the play buttons and the
 * event log after each step. The nested Game owns one Runtime: its constructor loads a level,
 * Frames and Enter move time on, and Load and Die wait for the next scene-loaded line. Time passes
 * only through Rt.Frame, so the number of frames decides how much of a sentence has been typed.
 * Each test builds its own Game with preferences in memory, so nothing carries over between tests.
 */
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Game.Shell;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;
using Tiltstone.Platform;

namespace Tiltstone.Content.Tests;

/// <summary>The game's own dialogues, box and interface, run headless.</summary>
public class DialogueContentTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The properties look their objects up at every use, so a test can go on using them after a
    /// reload has built the scene anew.
    /// </summary>
    private sealed class Game
    {
        /// <summary>
        /// Each entry of prefs is a "Key=value" pair and gets its own --pref in front. The single
        /// frame at the end is enough to open the dialogue and type its first letter, which the
        /// language test relies on.
        /// </summary>
        public Game(int level, params string[] prefs)
        {
            var args = new List<string> { "--headless", "--pref", "firstTime=1" };
            foreach (var p in prefs) { args.Add("--pref"); args.Add(p); }
            Rt = GameSetup.CreateRuntime(RunOptions.Parse(args.ToArray()), new MemoryPreferenceStore());
            Rt.LoadSceneNow(level);
            Frames(1);
        }

        public Runtime Rt { get; }
        public DialogueManager Dialogues => Rt.FindComponent<DialogueManager>()!;
        public Interface Shell => Rt.FindComponent<Interface>()!;
        public bool BoxShown => Dialogues.dialogueBox.ActiveInHierarchy;
        public bool PlayShown => Dialogues.playButton.ActiveInHierarchy;
        /// <summary>Play locks the character selection until the next load.</summary>
        public bool Playing => !Rt.Find("CharactersSelectionButton")!.GetComponent<UiButton>()!.interactable;
        /// <summary>
        /// The prefix catches both "dialogue 0 Dedadi" and "dialogue-end", in the order they were
        /// logged.
        /// </summary>
        public List<string> DialogueLines => Rt.Events.Lines.Where(l => l.StartsWith("dialogue")).ToList();

        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.Frame(Dt); }

        /// <summary>
        /// Press and release both come before the frame, so it sees one complete tap and the next
        /// call counts as a new press.
        /// </summary>
        public void Enter()
        {
            Rt.Input.PressKey(Key.Enter);
            Rt.Input.ReleaseKey(Key.Enter);
            Frames(1);
        }

        /// <summary>
        /// The count is taken before start runs, so a load that happens at once is noticed too.
        /// Waiting stops after 200 frames, a little over three seconds of game time, so a load that
        /// never comes fails the test instead of hanging it. The last frame lets the new scene run
        /// before anything is checked.
        /// </summary>
        public void Load(Action start)
        {
            int loads = Rt.Events.Lines.Count(l => l.StartsWith("scene-loaded"));
            start();
            for (int i = 0; Rt.Events.Lines.Count(l => l.StartsWith("scene-loaded")) == loads; i++)
            {
                Assert.True(i < 200, "no scene was loaded");
                Frames(1);
            }
            Frames(1);
        }

        /// <summary>
        /// Only sets the flag; the reload follows in the frames that Load runs.
        /// </summary>
        public void Die() => Load(() => Rt.FindComponent<GameManager>()!.playerDead = true);

        /// <summary>
        /// Presses Enter until play has started, and not at all if it already has. Level 1's
        /// opening takes three presses, well inside the limit of ten.
        /// </summary>
        public void PlayThrough()
        {
            for (int i = 0; !Playing; i++)
            {
                Assert.True(i < 10, "play did not start");
                Enter();
            }
        }
    }

    [Fact]
    public void Level1_OpensWithDedadi_OffersPlayWithTheLastSentence_AndSkipsTheWordsAfterADeath()
    {
        var game = new Game(1);
        Assert.Equal((true, false), (game.BoxShown, game.PlayShown));
        Assert.Equal("Dedadi", game.Dialogues.nameText.text);
        Assert.Equal(["dialogue 0 Dedadi"], game.DialogueLines);

        game.Enter();
        Assert.Equal((true, false), (game.BoxShown, game.PlayShown));
        game.Enter();
        Assert.Equal((true, true), (game.BoxShown, game.PlayShown));
        Assert.False(game.Playing);
        game.Enter();
        Assert.True(game.Playing);
        Assert.Equal((false, false), (game.BoxShown, game.PlayShown));
        Assert.Equal(["dialogue 0 Dedadi", "dialogue-end"], game.DialogueLines);

        game.Die();
        Assert.Equal((false, true), (game.BoxShown, game.PlayShown));
        Assert.True(game.Dialogues.dialoguePlayButton.ActiveInHierarchy);
        // The dialogue is started and logged again after the death although its box stays hidden.
        Assert.Equal(["dialogue 0 Dedadi", "dialogue-end", "dialogue 0 Dedadi"], game.DialogueLines);
        // The dialogue play button starts play just as well.
        Assert.True(game.Rt.Ui.PressButton("DialoguePlayButton"));
        Assert.True(game.Playing);
    }

    [Fact]
    public void TheFifthReloadInARow_ShowsADeathDialogue_SpokenByThePlayersCharacter()
    {
        var game = new Game(1);
        game.Load(() => game.Shell.Home());
        Assert.False(game.BoxShown);
        game.Load(() => game.Shell.LevelSelection("Level1"));
        game.PlayThrough();
        var firstSentences = game.Shell.deathDialogues.Select(d => d.sentencesEnglish[0]).ToList();
        // Deaths one to four must show no box, and play is started again after each. The fifth
        // leaves its box open for the checks below.
        for (int reload = 1; reload <= 5; reload++)
        {
            game.Die();
            Assert.Equal(reload == 5, game.BoxShown);
            if (reload < 5) game.PlayThrough();
        }
        Assert.Equal("Dedadi", game.Dialogues.nameText.text);
        // The box holds only the letters typed so far, so the sentence is found by its beginning.
        // Single throws if two death dialogues share that beginning. As many frames as the
        // sentence has letters are then enough to finish it.
        var sentence = firstSentences.Single(s => s.StartsWith(game.Dialogues.dialogueText.text, StringComparison.Ordinal));
        game.Frames(sentence.Length);
        Assert.Equal(sentence, game.Dialogues.dialogueText.text);
    }

    public static TheoryData<int, int> LevelsAndLanguages()
    {
        var data = new TheoryData<int, int>();
        foreach (int level in new[] { 1, 2, 3 })
            for (int language = 0; language < 4; language++)
                data.Add(level, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndLanguages))]
    public void EveryOpeningDialogue_IsWrittenInEachLanguage_SentenceForSentence(int level, int language)
    {
        var game = new Game(level, $"Language={language}", "LanguageSelection=1");
        var dialogue = game.Rt.FindWithTag("Dialogue")!.GetComponent<DialogueTrigger>()!.dialogue;
        // The order must follow the Language preference, which indexes this array below: 0 is
        // English, 1 French, 2 Spanish and 3 German.
        string[][] all = [dialogue.sentencesEnglish, dialogue.sentencesFrench, dialogue.sentencesSpanish, dialogue.sentencesGerman];
        Assert.All(all, a => Assert.Equal(dialogue.sentencesEnglish.Length, a.Length));
        Assert.All(all.SelectMany(a => a), s => Assert.False(string.IsNullOrWhiteSpace(s)));
        Assert.NotEqual("", game.Dialogues.nameText.text);
        // One frame has run since the load, so just the first letter is there, and it must come
        // from the chosen language.
        Assert.Equal(all[language][0][..1], game.Dialogues.dialogueText.text);
    }

    [Fact]
    public void TheInterfaceHoldsAtLeastFiveDeathDialogues_OpeningOnes_InEveryLanguage()
    {
        var game = new Game(1);
        var deaths = game.Shell.deathDialogues;
        Assert.True(deaths.Length >= 5, $"{deaths.Length} death dialogues");
        Assert.All(deaths, d =>
        {
            Assert.Equal(0, d.type);
            string[][] all = [d.sentencesEnglish, d.sentencesFrench, d.sentencesSpanish, d.sentencesGerman];
            // Without this, a dialogue with no sentences in any language would pass the length
            // comparison.
            Assert.NotEmpty(d.sentencesEnglish);
            Assert.All(all, a => Assert.Equal(d.sentencesEnglish.Length, a.Length));
        });
    }
}
