/*
 * Drives the character selection screen through its named buttons and checks the previewed model,
 * the stored choice and the character standing in a level. Launch starts the menu on a fresh
 * store, Open brings up the screen, Press clicks and steps a frame, and EnterLevel waits out the
 * change of scene. Choices travel through preferences: the screen writes them and the next level
 * reads them to spawn its character. A second class goes through the same screen with keys and
 * focus.
 */
using Tiltstone.Game.Characters;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Shell;
using Tiltstone.Platform;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Content.Tests;

/// <summary>The character selection screen of the game's interface, in the main menu and in a level.</summary>
public class CharacterScreenTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A character's own name, set to 1 among the preferences, frees it; without it the character
    /// stays locked.
    /// </summary>
    private static Runtime Launch(params string[] prefs)
    {
        var args = new List<string> { "--headless", "--pref", "firstTime=1" };
        foreach (var p in prefs) { args.Add("--pref"); args.Add(p); }
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(args.ToArray()), new MemoryPreferenceStore());
        rt.LoadSceneNow(0);
        Frames(rt, 1);
        return rt;
    }

    private static void Frames(Runtime rt, int n) { for (int i = 0; i < n; i++) rt.Frame(Dt); }

    private static CharactersPreview Open(Runtime rt)
    {
        Assert.True(rt.Ui.PressButton("CharactersSelectionButton"));
        Frames(rt, 1);
        return rt.FindComponent<CharactersPreview>()!;
    }

    /// <summary>
    /// Fails with the button's name if the press finds no target, then gives the interface one
    /// frame to react.
    /// </summary>
    private static void Press(Runtime rt, string button)
    {
        Assert.True(rt.Ui.PressButton(button), button);
        Frames(rt, 1);
    }

    /// <summary>
    /// The change of scene takes a number of frames, so this steps until the level is active, for
    /// at most 200 frames or about 3.3 s. Two more let its objects start. If the level never comes,
    /// the caller's assertions fail.
    /// </summary>
    private static void EnterLevel(Runtime rt, int level)
    {
        rt.FindComponent<Interface>()!.LevelSelection("Level" + level);
        for (int i = 0; i < 200 && rt.ActiveScene != level; i++) Frames(rt, 1);
        Frames(rt, 2);
    }

    /// <summary>
    /// Single throws unless exactly one object has the tag, so each use also proves that a replaced
    /// character is gone.
    /// </summary>
    private static SceneObject Player(Runtime rt) => rt.FindAllWithTag("Player").Single();

    private static Color Skin(SceneObject character) =>
        character.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!.Material!.color;

    [Fact]
    public void TheFirstOpening_FreesDedadi_PreviewsIt_AndLocksEveryCharacterNotYetFreed()
    {
        var rt = Launch();
        var screen = Open(rt);
        // The default is 0, so reading 1 proves that opening the screen stored the unlock.
        Assert.Equal(1, rt.Prefs.GetInt("Dedadi", 0));
        Assert.Equal("Dedadi", screen.Previewed!.Name);
        Assert.Single(rt.FindAllWithTag("Preview"));
        for (int i = 0; i < 8; i++)
        {
            // Index 0 is Dedadi, freed by this opening. The other seven must show the lock and let
            // touches through.
            var image = screen.charactersIconButtons[i].GetComponent<UiImage>()!;
            Assert.Equal(i == 0 ? "icon-dedadi" : "lock", image.picture);
            Assert.Equal(i == 0, image.receivesTouches);
            // The shown character's own icon cannot be pressed again.
            Assert.Equal(i != 0, screen.charactersIconButtons[i].interactable);
            Assert.Equal(i == 0, screen.charactersTitle[i].ActiveSelf);
        }
        // The preview is a still model: nothing in it is the player or takes part in physics.
        Assert.Empty(rt.FindAllWithTag("Player"));
    }

    [Fact]
    public void ChoosingCharacter1InSkin2_StoresBoth_AndTheNextLevelSpawnsIt_WhileOthersKeepTheirColours()
    {
        // Zirir is freed in advance, and Dedadi gets a colour of its own that must still be 3
        // after Zirir's is changed.
        var rt = Launch("Zirir=1", "SkinColorDedadi=3");
        var screen = Open(rt);
        Press(rt, "CharacterIcon1");
        Press(rt, "SkinColor2");
        Assert.Equal("Zirir", screen.Previewed!.Name);
        Assert.Equal(1, rt.Prefs.GetInt("Character", 0));
        Assert.Equal(2, rt.Prefs.GetInt("SkinColorZirir", 0));
        Assert.Equal(3, rt.Prefs.GetInt("SkinColorDedadi", 0));
        // The stored number is an index into the character's materials, so colour 2 must match
        // materials[2] on the preview.
        Assert.Equal(screen.Previewed.GetComponent<CharactersOn>()!.materials[2].color, Skin(screen.Previewed));
        Press(rt, "CloseCharacters");
        Assert.False(screen.Object.ActiveInHierarchy);

        EnterLevel(rt, 1);
        var player = Player(rt);
        Assert.Equal("Zirir", player.Name);
        Assert.Equal(Color.Parse("#d0607a"), Skin(player));
    }

    [Fact]
    public void ALockedCharacter_CannotBeChosen_EvenByAKeyboardPressOfItsIcon()
    {
        var rt = Launch();
        var screen = Open(rt);
        // Press asserts that the icon was found and pressed, so the refusal has to come from what
        // the press does.
        Press(rt, "CharacterIcon2");
        Assert.Equal("Dedadi", screen.Previewed!.Name);
        // With a default of -1, reading 0 shows that the first character is really stored and not
        // merely assumed.
        Assert.Equal(0, rt.Prefs.GetInt("Character", -1));
    }

    [Fact]
    public void InALevel_PickingACharacterReplacesTheLevelsCharacterAtOnce_AndAColourRepaintsIt()
    {
        // Riziz is freed, and progress is set to 3 before level 2 is entered.
        var rt = Launch("Riziz=1", "cemeteryLevelAt=3");
        EnterLevel(rt, 2);
        Assert.Equal("Dedadi", Player(rt).Name);
        Open(rt);
        // The first opening in a level leaves the level's character where it is.
        Assert.Equal("Dedadi", Player(rt).Name);
        Press(rt, "CharacterIcon2");
        Assert.Equal("Riziz", Player(rt).Name);
        Press(rt, "SkinColor1");
        Assert.Equal(Color.Parse("#c0447a"), Skin(Player(rt)));
        Press(rt, "CloseCharacters");
        Assert.Equal("Riziz", Player(rt).Name);
        // Back in the menu the screen never touches a level character.
        rt.FindComponent<Interface>()!.Home();
        // Going home also takes a number of frames, so this waits for scene 0 under the same limit
        // as EnterLevel.
        for (int i = 0; i < 200 && rt.ActiveScene != 0; i++) Frames(rt, 1);
        Open(rt);
        Press(rt, "CharacterIcon0");
        Assert.Equal(0, rt.Prefs.GetInt("Character", -1));
    }

    [Fact]
    public void TappingThePreview_PlaysAReactionOnlyWhileIdle()
    {
        var rt = Launch();
        var screen = Open(rt);
        var anim = screen.Previewed!.GetComponent<AnimationController>()!;
        Assert.StartsWith("idle_", anim.CurrentStateName);
        Press(rt, "PreviewTap");
        Assert.Equal("react_" + screen.LastReaction, anim.CurrentStateName);
        string reaction = anim.CurrentStateName;
        Press(rt, "PreviewTap");
        Assert.Equal(reaction, anim.CurrentStateName);
        // Reactions last under a second and then the character idles again, paused game or not.
        rt.FindComponent<Interface>()!.Pause();
        // 90 frames are 1.5 s, longer than a reaction lasts.
        Frames(rt, 90);
        Assert.StartsWith("idle_", anim.CurrentStateName);
    }

    [Theory]
    [InlineData("Character=99")]
    [InlineData("Character=-1")]
    [InlineData("SkinColorDedadi=42")]
    public void StoredChoicesOutOfRange_OpenTheScreenOnTheFirstCharacter_WithoutACrash(string pref)
    {
        // 99 and -1 lie outside the icon indices 0 to 7, and 42 stands for a colour that does not
        // exist.
        var rt = Launch(pref);
        var screen = Open(rt);
        Assert.Equal("Dedadi", screen.Previewed!.Name);
        // Spawning in a level reads the stored choice again, apart from the screen, so it is
        // checked as well.
        EnterLevel(rt, 1);
        Assert.Equal("Dedadi", Player(rt).Name);
    }
}

/// <summary>
/// Goes through the selection screen with key presses and focus alone once it has been opened.
/// </summary>
public class CharacterScreenKeyboardTests
{
    [Fact]
    public void TheScreenWorksFromTheKeyboard_ArrowsWalkTheColours_EnterPicks_EscapeCloses()
    {
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(new[] { "--headless", "--pref", "firstTime=1", "--pref", "Zirir=1" }), new MemoryPreferenceStore());
        rt.LoadSceneNow(0);
        void Frame() => rt.Frame(1f / 60f);
        // The key is held for one frame and released before the next, so one tap counts as one
        // press and the same key can be tapped again.
        void Tap(Key k) { rt.Input.PressKey(k); Frame(); rt.Input.ReleaseKey(k); Frame(); }
        UiButton Button(string name) => rt.Find(name)!.GetComponent<UiButton>()!;
        Frame();
        Assert.True(rt.Ui.PressButton("CharactersSelectionButton"));
        Frame();
        var screen = rt.FindComponent<CharactersPreview>()!;
        // A locked icon is out of the keyboard's reach as it is out of the pointer's.
        Assert.False(rt.Ui.Reachable(Button("CharacterIcon2")));
        // Focus is placed directly, so the test does not depend on how many arrow steps lead to
        // the icon.
        rt.Ui.Focus = Button("CharacterIcon1");
        Tap(Key.Enter);
        Assert.Equal(1, rt.Prefs.GetInt("Character", 0));
        rt.Ui.Focus = Button("SkinColor0");
        Tap(Key.Right);
        Assert.Equal("SkinColor1", rt.Ui.Focus!.Object.Name);
        Tap(Key.Enter);
        Assert.Equal(1, rt.Prefs.GetInt("SkinColorZirir", 0));
        Tap(Key.Escape);
        Assert.False(screen.Object.ActiveInHierarchy);
    }
}
