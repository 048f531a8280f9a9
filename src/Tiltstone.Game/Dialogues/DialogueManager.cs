using System.Collections;
using System.Numerics;
using Tiltstone.Game.Input;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Dialogues;

/// <summary>
/// Drives the one dialogue box of the game: the speaker's name in their colour, the sentence typed one
/// character per frame, and the play buttons around opening, in-play and ending dialogues. Lives on the
/// persistent interface, so <see cref="dialogueEnded"/> survives the reloads that follow a death.
/// </summary>
public sealed class DialogueManager : Component
{
    private const int OpeningType = 0;
    private const int DuringPlayType = 1;
    private const int EndingType = 2;

    /// <summary>Seconds of game time between the end of a world's last ending and the end of its level.</summary>
    private const float LastLevelDelay = 2f;

    /// <summary>Height above the player's centre where the ending effect appears, world units.</summary>
    private const float FxRise = 0.125f;

    private static readonly Color DedadiGreen = new(0.1568628f, 0.427451f, 0.1607843f);
    private static readonly Color Purple = new(0.3f, 0.15f, 0.45f);
    private static readonly Color Amber = new(0.7098039f, 0.5137255f, 0.2235294f);
    private static readonly Color Teal = new(0.1803922f, 0.6313726f, 0.6313726f);

    [Requires(typeof(UiButton))]
    public SceneObject playButton = null!;
    public SceneObject dialogueBox = null!;
    public SceneObject dialoguePlayButton = null!;
    public UiText nameText = null!;
    public UiText dialogueText = null!;
    /// <summary>True once the player has started play in this level; its opening dialogue is then skipped.</summary>
    public bool dialogueEnded;

    private readonly Queue<string> sentences = new();
    private int initialType;

    /// <summary>Shows a dialogue from its first sentence, in the stored language.</summary>
    public void StartDialogue(Dialogue dialogue)
    {
        nameText.text = dialogue.name;
        if (SpeakerColor(dialogue.name) is Color c) nameText.color = c;
        sentences.Clear();
        foreach (var s in SentencesFor(dialogue, Prefs.GetInt(PrefKeys.Language, 0))) sentences.Enqueue(s);
        initialType = dialogue.type;
        Runtime.Events.Emit("dialogue", dialogue.type, dialogue.name);
        DisplayNextSentence();
    }

    /// <summary>The colour of a speaker's name; null leaves the label's colour as it was.</summary>
    public static Color? SpeakerColor(string name) => name switch
    {
        "Dedadi" => DedadiGreen,
        "Zirir" or "Riziz" => Purple,
        "Dodav" or "Vezoraz" or "Voruzo" => Amber,
        "Var-Uze" or "Zededo" => Teal,
        _ => null,
    };

    private static string[] SentencesFor(Dialogue d, int language)
    {
        if (language < 0 || language >= Languages.All.Count) return [];
        string[]? chosen = Languages.Pick(language, d.sentencesEnglish, d.sentencesFrench, d.sentencesSpanish, d.sentencesGerman, d.sentencesEnglish);
        // A dialogue not yet translated still speaks, in English, rather than falling silent.
        if (chosen is null or []) chosen = d.sentencesEnglish;
        return chosen ?? [];
    }

    /// <summary>Shows the next sentence, or finishes the dialogue as its type says when none is left.</summary>
    public void DisplayNextSentence()
    {
        int n = sentences.Count;
        switch (initialType)
        {
            case OpeningType:
                if (dialogueEnded || n == 0)
                {
                    CloseBox();
                    dialoguePlayButton.SetActive(true);
                    playButton.SetActive(true);
                    return;
                }
                dialoguePlayButton.SetActive(false);
                playButton.SetActive(false);
                dialogueBox.SetActive(true);
                // Play is offered with the last sentence, so nobody has to read it to the end.
                if (n == 1 && !dialogueEnded) playButton.SetActive(true);
                ShowNextSentence();
                break;

            case DuringPlayType:
                if (n == 0) { CloseBox(); return; }
                dialoguePlayButton.SetActive(false);
                playButton.SetActive(false);
                dialogueBox.SetActive(true);
                ShowNextSentence();
                break;

            case EndingType:
            {
                var shell = RequireComponent<IShell>();
                var tilt = RequireComponent<Accelerometer>();
                var ending = RequireComponent<EndingTrigger>();
                if (n != 0)
                {
                    // Time stands still while the freed character speaks; only its end lets it run again.
                    shell.Pause();
                    shell.InDialogue = true;
                    dialoguePlayButton.SetActive(false);
                    playButton.SetActive(false);
                    dialogueBox.SetActive(true);
                    ShowNextSentence();
                    return;
                }
                CloseBox();
                shell.InDialogue = false;
                shell.Unpause();
                // However the device was held while reading, that attitude is level from now on.
                tilt.CalibrateAccelerometer();
                EndingSteps(ending);
                break;
            }

            default:
                if (n > 0) ShowNextSentence();
                break;
        }
    }

    /// <summary>The freed character's ending: an effect at the player's character, which leaves the board.</summary>
    private void EndingSteps(EndingTrigger ending)
    {
        var player = RequireWithTag(Tags.Player);
        Runtime.Instantiate(ending.fx, player.Position + new Vector3(0f, FxRise, 0f), TemplateRotation(ending.fx), ending.Object);
        player.SetActive(false);
        ending.ReleaseCharacter();
        int scene = Runtime.ActiveScene;
        if (Worlds.IsLastOfWorld(scene)) StartRoutine(LastWorldLevel());
        // In these two levels the freed character leaves a gold key behind instead.
        if (scene is 40 or 60) MiniKeyGenerator();
    }

    /// <summary>The rotation a content template gives its root; code-built templates have none of their own.</summary>
    private static Quaternion TemplateRotation(ObjectTemplate template) =>
        template is JsonTemplate { Node: var node } && node["rotation"] is { Kind: JKind.Array, Items.Count: 3 } r
            ? MathX.Euler((float)r.Items[0].Number, (float)r.Items[1].Number, (float)r.Items[2].Number)
            : Quaternion.Identity;

    private void ShowNextSentence()
    {
        string sentence = sentences.Dequeue();
        StopAllRoutines();
        StartRoutine(TypeSentence(sentence));
    }

    private IEnumerator TypeSentence(string sentence)
    {
        dialogueText.text = "";
        // Frames, not game time: ending dialogues are typed while the game is paused.
        foreach (char c in sentence)
        {
            dialogueText.text += c;
            yield return null;
        }
    }

    /// <summary>Stops typing and hides the box at once; the buttons stay as they are.</summary>
    public void EndDialogue()
    {
        StopAllRoutines();
        CloseBox();
    }

    /// <summary>Ends the running level 2 s of game time from now, as if its exit had been reached. Runs on any component.</summary>
    public IEnumerator LastWorldLevel()
    {
        yield return Wait.Seconds(LastLevelDelay);
        RequireWithTag<GameManager>(Tags.GameManager).playerAtExit = true;
    }

    /// <summary>Makes the scene's gold key appear (after the endings of scenes 40 and 60, and their replays).</summary>
    public void MiniKeyGenerator()
    {
        var generator = FindComponent<Props.MiniKeyGenerator>();
        if (generator == null)
        {
            Runtime.Log.WarnOnce($"scene {Runtime.ActiveScene}: an ending asked for the gold key, but the scene has no MiniKeyGenerator");
            return;
        }
        generator.InstantiateGoldKey();
    }

    /// <summary>The dialogue play button's binding: it starts play just as the play button beside it does.</summary>
    public void PressPlayButton() => playButton.GetComponent<UiButton>()!.Press();

    /// <summary>Play starts: the box and its play button go, and this level's opening dialogue is over.</summary>
    public void PlayStarted()
    {
        if (dialogueBox.ActiveSelf) CloseBox();
        if (dialoguePlayButton.ActiveSelf) dialoguePlayButton.SetActive(false);
        dialogueEnded = true;
    }

    /// <summary>The main menu shows neither the box nor its play button.</summary>
    public void HideInMenu()
    {
        CloseBox();
        dialoguePlayButton.SetActive(false);
    }

    protected override void OnFrame()
    {
        // While the play button is shown too, the interface has already taken the key for play.
        // A pop-up over the box (the settings, the introduction) takes the keys; the box waits under it.
        // Whether the box is covered is asked only when a key could turn its page: it walks the whole interface.
        if (!dialogueBox.ActiveInHierarchy || !(Runtime.Input.WasPressed(Key.Enter) || Runtime.Input.WasPressed(Key.Space))) return;
        bool covered = dialogueBox.GetComponent<UiButton>() is { } box && box.Object.GetComponent<UiRect>() != null && !Runtime.Ui.Reachable(box);
        if (!covered && (Runtime.Input.ConsumePress(Key.Enter) || Runtime.Input.ConsumePress(Key.Space)))
            DisplayNextSentence();
    }

    private void CloseBox()
    {
        if (!dialogueBox.ActiveSelf) return;
        dialogueBox.SetActive(false);
        Runtime.Events.Emit("dialogue-end");
    }
}
