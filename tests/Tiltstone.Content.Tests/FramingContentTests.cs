using System.Numerics;
using Tiltstone.Game;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Game.Shell;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Content.Tests;

/// <summary>
/// The level camera and the interface share the screen: while the opening words are read, the board
/// and the creature lie clear of the dialogue box, the play buttons and the touch pad's hint, and those
/// lie clear of each other; once play starts the board glides to the middle, larger, still below the
/// heads-up display.
/// </summary>
public class FramingContentTests
{
    public static TheoryData<int, int, int> LevelsAndScreens()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var n in GameSetup.Library(GameSetup.FindContentDir()).BuiltScenes.Where(n => n > 0))
        {
            data.Add(n, 1280, 720);
            data.Add(n, 1024, 768);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void TheOpeningWords_HideNeitherBoardNorCreature_AndPlayGivesTheBoardTheScreen(int level, int width, int height)
    {
        var rt = Opened(level, width, height);

        SceneObject Named(string path) => rt.AllObjects().First(o => o.Name == path || o.Path.EndsWith("/" + path, StringComparison.Ordinal));
        ScreenRect Ui(string path) => Named(path).GetComponent<UiRect>()!.ScreenRect;
        Assert.True(Named("DialoguePanel").ActiveInHierarchy, $"level {level} shows no opening words");
        Assert.True(Named("TouchPad/Hint").ActiveInHierarchy);
        var covers = new (string Name, ScreenRect Rect)[]
        {
            ("the dialogue box", Ui("DialoguePanel")), ("the play button", Ui("PlayButton")),
            ("the dialogue's play button", Ui("DialoguePlayButton")), ("the touch pad's hint", Ui("TouchPad/Hint")),
        };

        var camera = rt.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
        var framing = camera.Object.GetComponent<CameraFraming>()!;
        var (lo, hi) = framing.Bounds;
        var board = Projected(camera, lo, hi, width, height);
        var at = rt.FindWithTag(Tags.Player)!.Position;
        var creature = Projected(camera, at - new Vector3(0.4f), at + new Vector3(0.4f), width, height);
        string where = $"level {level} at {width}x{height}";
        Assert.Equal(1f, framing.Aside);
        Assert.True(OnScreen(board, width, height), $"{where}: the board {board} leaves the screen");
        foreach (var (name, rect) in covers)
        {
            Assert.False(Overlap(board, rect), $"{where}: {name} {rect} lies over the board {board}");
            Assert.False(Overlap(creature, rect), $"{where}: {name} {rect} lies over the creature {creature}");
        }
        for (int i = 0; i < covers.Length; i++)
            for (int j = i + 1; j < covers.Length; j++)
                if (!(covers[i].Name.Contains("play") && covers[j].Name.Contains("play"))) // the two play buttons lie one exactly over the other
                    Assert.False(Overlap(covers[i].Rect, covers[j].Rect), $"{covers[i].Name} and {covers[j].Name} overlap at {width}x{height}");

        // Play: the box and the buttons go, and within a second the board is centred and larger.
        rt.FindComponent<Interface>()!.PlayButton();
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
        Assert.False(Named("DialoguePanel").ActiveInHierarchy, $"{where}: the opening words still show in play");
        Assert.Equal(0f, framing.Aside);
        var played = Projected(camera, lo, hi, width, height);
        Assert.True(OnScreen(played, width, height), $"{where}: in play the board {played} leaves the screen");
        Assert.True(Math.Abs(played.Center.X - width / 2f) < 0.01f * width, $"{where}: in play the board {played} is not centred");
        // A deep board that already takes the whole height beside the words cannot grow; any other does.
        bool heightBound = board.Height > 0.85f * (1f - framing.topMargin - framing.bottomMargin) * height;
        Assert.True(heightBound ? played.Height > board.Height * 0.999f : played.Width > board.Width * 1.05f && played.Height > board.Height * 1.05f,
            $"{where}: in play the board {played} is no larger than beside the words {board}");
        foreach (var hud in new[] { "Hud/Plate", "Hud/Keys", "HomeButton", "SettingsButton", "CharactersSelectionButton", "QuitButton" })
            if (Named(hud).ActiveInHierarchy)
                Assert.False(Overlap(played, Ui(hud)), $"{where}: in play {hud} {Ui(hud)} lies over the board {played}");
    }

    public static TheoryData<int, int, int> LevelsWithWordsInPlay()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var n in GameSetup.Library(GameSetup.FindContentDir()).BuiltScenes.Where(n => n > 0))
        {
            var rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless"]), new MemoryPreferenceStore());
            if (!rt.BuildForCheck(n).Any(o => o.GetComponent<DialogueTrigger>() is { dialogue.type: 1 })) continue;
            data.Add(n, 1280, 720);
            data.Add(n, 1024, 768);
        }
        return data;
    }

    /// <summary>Words met in play (a trigger on the way, a locked door) take the board aside again, and closing them gives it back the screen.</summary>
    [Theory]
    [MemberData(nameof(LevelsWithWordsInPlay))]
    public void WordsMetInPlay_TakeTheBoardAsideWhileTheyShow(int level, int width, int height)
    {
        var rt = Opened(level, width, height);
        rt.FindComponent<Interface>()!.PlayButton();
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
        var camera = rt.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
        var framing = camera.Object.GetComponent<CameraFraming>()!;
        Assert.Equal(0f, framing.Aside);

        // What the trigger, or the locked door or timer that owns the words, does when the creature meets it.
        var words = rt.AllObjects().Select(o => o.GetComponent<DialogueTrigger>()).First(t => t is { dialogue.type: 1 })!.dialogue;
        rt.FindComponent<DialogueManager>()!.StartDialogue(words);
        for (int i = 0; i < 40; i++) rt.Frame(1f / 60f);
        var box = rt.AllObjects().First(o => o.Name == "DialoguePanel");
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal(1f, framing.Aside);
        var (lo, hi) = framing.Bounds;
        var board = Projected(camera, lo, hi, width, height);
        var at = rt.FindWithTag(Tags.Player)!.Position;
        var creature = Projected(camera, at - new Vector3(0.4f), at + new Vector3(0.4f), width, height);
        var rect = box.GetComponent<UiRect>()!.ScreenRect;
        Assert.False(Overlap(board, rect), $"level {level} at {width}x{height}: the words met in play {rect} lie over the board {board}");
        Assert.False(Overlap(creature, rect), $"level {level} at {width}x{height}: the words met in play {rect} lie over the creature {creature}");

        rt.FindComponent<DialogueManager>()!.EndDialogue(); // the creature rolls on
        for (int i = 0; i < 40; i++) rt.Frame(1f / 60f);
        Assert.Equal(0f, framing.Aside);
    }

    /// <summary>A level half a second after it opens, in the touch pad's mode so that its hint shows too.</summary>
    private static Runtime Opened(int level, int width, int height)
    {
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless", "--pref", "firstTime=1", "--pref", "accelerometerSettings=0"]), new MemoryPreferenceStore());
        rt.Log.Writer = null;
        rt.Ui.ScreenWidth = width;
        rt.Ui.ScreenHeight = height;
        rt.LoadSceneNow(level);
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        return rt;
    }

    private static bool OnScreen(ScreenRect r, int width, int height) =>
        r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height;

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The screen rectangle (pixels, y down) that a world box covers as this camera draws it.</summary>
    private static ScreenRect Projected(Camera camera, Vector3 lo, Vector3 hi, int width, int height)
    {
        var o = camera.Object;
        var fwd = o.Forward; var up = o.Up; var right = Vector3.Cross(fwd, up);
        float tanV = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), tanH = tanV * width / height;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z) - o.Position;
            float z = Vector3.Dot(c, fwd);
            float sx = (1f + Vector3.Dot(c, right) / (z * tanH)) / 2f * width, sy = (1f - Vector3.Dot(c, up) / (z * tanV)) / 2f * height;
            x0 = Math.Min(x0, sx); x1 = Math.Max(x1, sx); y0 = Math.Min(y0, sy); y1 = Math.Max(y1, sy);
        }
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }
}
