/*
 * Checks how the game chooses, stores and shows its language, in labels and in dialogues. Most
 * tests launch a ShellRun whose callbacks fill the preferences and create the objects of the menu
 * or level, change the language through Choose, and then read label texts or the stored "Language"
 * number. The numbers are 0 English, 1 French, 2 Spanish and 3 German. A visible label follows a
 * change at once, a hidden one only when it is shown, so the order of showing, hiding and choosing
 * matters in these tests.
 */
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Shell;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

public class LanguageTests
{
    /// <summary>
    /// The usual preparation of the preferences; a test that needs more values calls it first and
    /// then adds its own.
    /// </summary>
    private static readonly Action<Preferences> Seen = p => p.SetInt("firstTime", 1);

    /// <summary>A localised label whose text in each language is its name and the language code, "Sign:fr".</summary>
    private static UiText Label(Runtime r, string name, SceneObject? parent = null, bool styled = false)
    {
        // Tag, editor and label component must match: TextMeshEditor goes with UiStyledText,
        // TextEditor with UiText. A UiStyledText can be returned as a UiText, which lets TextOf
        // read both kinds.
        var o = r.CreateObject(name, parent);
        o.Tag = styled ? "TextMesh" : "Text";
        LocalisedLabel l = styled ? o.AddComponent<TextMeshEditor>() : o.AddComponent<TextEditor>();
        (l.englishText, l.frenchText, l.spanishText, l.germanText) = ($"{name}:en", $"{name}:fr", $"{name}:es", $"{name}:de");
        return styled ? o.AddComponent<UiStyledText>() : o.AddComponent<UiText>();
    }

    /// <summary>
    /// Finds hidden objects too, which several tests need before they show one. It throws if no
    /// object of that name is left, and takes the first if there are several.
    /// </summary>
    private static SceneObject Named(Runtime r, string name) => r.AllObjects().First(o => o.Name == name && !o.IsRemoved);
    private static string TextOf(ShellRun run, string name) => Named(run.Rt, name).GetComponentInChildren<UiText>(includeInactive: true)!.text;
    private static int Stored(ShellRun run) => run.Rt.Prefs.GetInt("Language", -1);

    /// <summary>What the player does: opens the settings menu (if it is not open) and presses a language.</summary>
    private static void Choose(ShellRun run, int language)
    {
        // The language is then set by a direct call and not by pressing its button, so a button
        // that is greyed out does not hold the call back.
        if (!run.Active("SettingsPanel")) Assert.True(run.Press("SettingsButton"));
        run.Ui.ChangeLanguage(language);
    }

    [Theory]
    // system language, stored "Language" and "LanguageSelection" (-1: absent) → both after the launch
    [InlineData("English", -1, -1, 0, 1)]
    [InlineData("French", -1, -1, 1, 1)]
    [InlineData("Spanish", -1, -1, 2, 1)]
    [InlineData("German", -1, -1, 3, 1)]
    [InlineData("Italian", -1, -1, 0, 1)]  // any language we do not speak
    [InlineData("", -1, -1, 0, 1)]
    [InlineData("German", 1, 1, 1, 1)]     // the player's choice is kept
    [InlineData("German", 2, 5, 2, 5)]     // any mark of a choice made keeps it
    [InlineData("French", 9, 1, 9, 1)]     // a stored value out of range is left alone
    [InlineData("German", 2, -1, 3, 1)]    // a language stored without the choice being made gives way to the system's
    public void TheFirstLaunch_TakesTheSystemLanguage_OnlyOnce(string system, int language, int chosen, int languageAfter, int chosenAfter)
    {
        var run = ShellRun.Start(0, p =>
        {
            Seen(p);
            // A negative value is not written, so those cases launch with the key missing and not
            // with -1 stored in it.
            if (language >= 0) p.SetInt("Language", language);
            if (chosen >= 0) p.SetInt("LanguageSelection", chosen);
        }, systemLanguage: system);

        // The default of -1 differs from every expected value, so a key that the launch failed to
        // write cannot pass unnoticed.
        Assert.Equal(languageAfter, Stored(run));
        Assert.Equal(chosenAfter, run.Rt.Prefs.GetInt("LanguageSelection", -1));
    }

    [Theory]
    // LANGUAGE, LC_ALL, LC_MESSAGES, LANG ("" unset) → the system language the game sees
    [InlineData("de", "", "", "en_US.UTF-8", "German")]       // LANGUAGE comes before the locale
    [InlineData("it:fr:de", "", "", "en_US", "French")]       // the first of the list the game speaks
    [InlineData("it", "", "", "es_ES", "Spanish")]            // none spoken: the locale decides
    [InlineData("de", "C", "", "fr_FR", "English")]           // a C locale turns LANGUAGE off
    [InlineData("", "fr_FR", "de_DE", "es_ES", "French")]     // then LC_ALL, LC_MESSAGES, LANG
    [InlineData("", "", "de_DE", "es_ES", "German")]
    [InlineData("", "", "", "it_IT", "Unknown")]
    [InlineData("", "", "", "", "English")]
    public void TheSystemLanguage_ReadsTheLocaleVariablesInGnuOrder(string language, string lcAll, string lcMessages, string lang, string expected)
    {
        // An unset variable is an empty string here, while a name outside these four gives null.
        var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The variables come in through a lookup function, so the environment of the process
        // running the tests has no influence on the result.
        Assert.Equal(expected, Hosting.GameSetup.SystemLanguageName(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void TheChoice_OutlivesLaunchesAndLevelLoads_UntilAllDataIsErased()
    {
        // The three launches share only this store, so whatever one of them knows of an earlier
        // one was read from the preferences.
        var store = new MemoryPreferenceStore();
        var first = ShellRun.Start(0, Seen, store: store, systemLanguage: "French");
        Assert.Equal(1, Stored(first));
        // German differs from the system's French, so a level load or relaunch that took the
        // system language again would change the stored 3 to 1.
        Choose(first, 3);
        // The interface copy each level brings must not choose again.
        first.Press("CloseSettings");
        first.Ui.LevelSelection("Level2");
        first.Frames(ShellRun.FadeFrames);
        Assert.Equal(3, Stored(first));

        var second = ShellRun.Start(0, store: store, systemLanguage: "French");
        Assert.Equal(3, Stored(second));
        // Erasing also removes the mark that a choice was made, so the next launch behaves like a
        // first one. Its system language is Spanish, and the expected 2 can be neither the erased
        // choice (3) nor the earlier system language (1).
        second.Ui.DeleteSavedData();

        var third = ShellRun.Start(0, store: store, systemLanguage: "Spanish");
        Assert.Equal(2, Stored(third));
    }

    [Theory]
    // stored language → text of each label kind; 7 and -1 leave them as they were
    [InlineData(0, "en")]
    [InlineData(1, "fr")]
    [InlineData(2, "es")]
    [InlineData(3, "de")]
    [InlineData(7, "old")]
    [InlineData(-1, "old")]
    public void LanguageUpdate_WritesTheStoredLanguage_IntoTheFirstLabelOfItsKind(int language, string expected)
    {
        TextEditor plain = null!;
        TextMeshEditor styled = null!;
        var run = ShellRun.Start(0, Seen, menu: r =>
        {
            // A styled label on the plain editor's own object, its plain label on a hidden child; and the other way round.
            var a = r.CreateObject("A");
            plain = a.AddComponent<TextEditor>();
            a.AddComponent<UiStyledText>().text = "styled";
            var child = r.CreateObject("APlain", a);
            child.AddComponent<UiText>();
            child.SetActive(false);
            var b = r.CreateObject("B");
            b.AddComponent<UiText>().text = "plain";
            styled = r.CreateObject("BStyled", b).AddComponent<TextMeshEditor>();
            styled.Object.AddComponent<UiStyledText>();
            // This editor sits beside a plain label, with a styled one on the child below. The
            // test does not update it by hand; the last assertion checks that the plain text
            // beside it stayed as it was.
            b.AddComponent<TextMeshEditor>();
        });
        foreach (var l in new LocalisedLabel[] { plain, styled }) (l.englishText, l.frenchText, l.spanishText, l.germanText) = ("en", "fr", "es", "de");
        // Both labels are reset after the launch, so whatever the launch wrote into them is gone
        // and "old" can only remain if LanguageUpdate wrote nothing. That is what a stored value
        // outside 0 to 3 must lead to.
        plain.Label!.text = "old";
        styled.Label!.text = "old";
        run.Rt.Prefs.SetInt("Language", language);

        plain.LanguageUpdate();
        styled.LanguageUpdate();

        // The plain editor has to pass over the styled label on its own object and take the plain
        // one on the child, even though that child is hidden.
        Assert.Same(Named(run.Rt, "APlain").GetComponent<UiText>(), plain.Label);
        Assert.Equal((expected, expected), (plain.Label.text, styled.Label.text));
        Assert.Equal("styled", Named(run.Rt, "A").GetComponent<UiStyledText>()!.text);
        Assert.Equal("plain", Named(run.Rt, "B").GetComponent<UiText>()!.text);
    }

    [Fact]
    public void ALabelWithoutALabelOfItsKind_IsNamedWhenItShows()
    {
        var run = ShellRun.Start(0, Seen, menu: r =>
        {
            var o = r.CreateObject("Bare");
            // Hidden while it is built, so the launch does not trip over it; its TextMeshEditor
            // has only a plain label to find.
            o.SetActive(false);
            o.AddComponent<UiText>();
            o.AddComponent<TextMeshEditor>();
        });
        // The exception comes out of SetActive itself, and its message names the object so that
        // the faulty label can be found.
        var e = Assert.Throws<InvalidOperationException>(() => Named(run.Rt, "Bare").SetActive(true));
        Assert.Contains("'Bare'", e.Message);
    }

    [Fact]
    public void ChangingTheLanguage_RefreshesEveryVisibleLabelAtOnce_AndAHiddenOneWhenItShows()
    {
        var run = ShellRun.Start(0, Seen, menu: r =>
        {
            var ui = Named(r, "InterfaceUI");
            Label(r, "Tagline");
            Label(r, "Title", styled: true);
            Label(r, "SettingsTitle", Named(r, "SettingsPanel"));
            Label(r, "IntroTitle", Named(r, "IntroPanel"));
            Label(r, "Hint", ui);
        });
        Assert.Equal("Tagline:en", TextOf(run, "Tagline"));
        // The introduction was seen once, in English, and put away.
        run.Obj("MainPanel").SetActive(true);
        run.Obj("IntroPanel").SetActive(true);
        // Only MainPanel is hidden. IntroPanel keeps its own active flag, so showing MainPanel
        // again is enough to bring IntroTitle back.
        run.Obj("MainPanel").SetActive(false);

        Choose(run, 2);

        Assert.Equal(2, Stored(run));
        // IntroTitle was out of sight during the change and so keeps its English text, while the
        // other four have already turned Spanish.
        Assert.Equal(new[] { "Tagline:es", "Title:es", "SettingsTitle:es", "Hint:es", "IntroTitle:en" },
            new[] { "Tagline", "Title", "SettingsTitle", "Hint", "IntroTitle" }.Select(n => TextOf(run, n)));
        // The menu stays paused and greys out the language just chosen.
        Assert.Equal(0f, run.Rt.Time.TimeScale);
        // One letter for each button, in the order of the language numbers: the single 'n' stands
        // third, at number 2, Spanish.
        Assert.Equal("yyny", string.Concat(new[] { "English", "French", "Spanish", "German" }.Select(n => run.ButtonOf(n).interactable ? 'y' : 'n')));

        run.Obj("MainPanel").SetActive(true);
        Assert.Equal("IntroTitle:es", TextOf(run, "IntroTitle"));
    }

    [Fact]
    public void ChoosingTheLanguageInForce_ChangesNothing_NotEvenTheButtons()
    {
        // The language is stored together with the mark of a choice made; without the mark the
        // launch would replace it with the system's.
        var run = ShellRun.Start(0, p => { Seen(p); p.SetInt("Language", 1); p.SetInt("LanguageSelection", 1); }, menu: r => Label(r, "Tagline"));
        // The stale text, the disabled buttons and the event count are each a trap: a refresh
        // would overwrite the first, re-enable some of the second or add to the third.
        Named(run.Rt, "Tagline").GetComponent<UiText>()!.text = "stale";
        foreach (var name in ShellRun.SettingsButtons) run.ButtonOf(name).interactable = false;
        int events = run.Rt.Events.Lines.Count;

        // With the settings menu closed, even: the buttons are not looked up at all.
        run.Ui.ChangeLanguage(1);

        Assert.Equal("stale", TextOf(run, "Tagline"));
        Assert.All(ShellRun.SettingsButtons, n => Assert.False(run.ButtonOf(n).interactable));
        // Time still runs at full speed, so the call has not paused the game as the settings menu
        // does.
        Assert.Equal(1f, run.Rt.Time.TimeScale);
        Assert.Equal(events, run.Rt.Events.Lines.Count);
    }

    [Fact]
    public void TheLabelsOfAScene_LoadedLater_ShowTheLanguageChosenBefore()
    {
        var run = ShellRun.Start(0, Seen, menu: r => Label(r, "Hint", Named(r, "InterfaceUI")), level: r =>
        {
            Label(r, "LevelSign");
            // Hidden when the level loads, so it covers the second way to the right text:
            // LevelSign has it on loading, Banner gets it on being shown.
            Label(r, "Banner", styled: true).Object.SetActive(false);
        });
        Choose(run, 3);
        run.Press("CloseSettings");

        run.Ui.LevelSelection("Level5");
        run.Frames(ShellRun.FadeFrames);

        Assert.Equal(5, run.Rt.ActiveScene);
        Assert.Equal(("LevelSign:de", "Hint:de"), (TextOf(run, "LevelSign"), TextOf(run, "Hint")));
        // Nothing chooses a language between the load and this moment, so the German text must
        // come from the stored value.
        Named(run.Rt, "Banner").SetActive(true);
        Assert.Equal("Banner:de", TextOf(run, "Banner"));
    }

    // ---------------------------------------------------------------- dialogues

    private static Dialogue Said(int type, params string[] english) => new()
    {
        type = type,
        sentencesEnglish = english,
        sentencesFrench = english.Select(s => "fr " + s).ToArray(),
        sentencesSpanish = english.Select(s => "es " + s).ToArray(),
        sentencesGerman = english.Select(s => "de " + s).ToArray(),
    };

    private static Collider Player(Runtime r)
    {
        var p = r.CreateObject(LevelRun.PlayerName);
        p.Tag = "Player";
        p.AddComponent<RigidBody>();
        return p.AddComponent<SphereCollider>();
    }

    private static string Typed(ShellRun run)
    {
        // Thirty frames are enough for the short sentences used here to appear in full; a much
        // longer one could be read half finished.
        run.Frames(30);
        return run.Rt.FindComponent<DialogueManager>()!.dialogueText.text;
    }

    [Fact]
    public void AnOpeningDialogue_StartsAgainInTheNewLanguage_UntilPlay_ThenIsOnlyRenamed()
    {
        DialogueTrigger opening = null!;
        var run = ShellRun.Start(3, Seen, level: r =>
        {
            Player(r);
            opening = LevelRun.Opening(r, Said(0, "One.", "Two."));
        });
        var box = run.Rt.FindComponent<DialogueManager>()!;
        // Moves on to the second sentence, so that a restart can be told from a mere translation:
        // the expected text is "fr One.", not "fr Two.".
        box.DisplayNextSentence();
        Assert.Equal("Two.", Typed(run));

        Choose(run, 1);
        // The settings menu is still open here, so the new text has to appear although the game is
        // paused.
        Assert.Equal("fr One.", Typed(run));
        Assert.True(box.dialogueBox.ActiveSelf);

        run.Press("CloseSettings");
        run.Ui.PlayButton();
        // A wrong name shows whether the language change writes the name anew. After play that is
        // its whole effect on the opening: the box stays closed and the number of "dialogue "
        // events does not grow.
        opening.dialogue.name = "Someone else";
        int shown = run.Rt.Events.Lines.Count(l => l.StartsWith("dialogue ", StringComparison.Ordinal));
        Choose(run, 3);

        Assert.Equal(LevelRun.PlayerName, opening.dialogue.name);
        Assert.False(box.dialogueBox.ActiveSelf);
        Assert.Equal(shown, run.Rt.Events.Lines.Count(l => l.StartsWith("dialogue ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnEndingDialogue_BeingShown_StartsAgainFromItsStartInTheNewLanguage()
    {
        EndingTrigger ending = null!;
        Collider player = null!;
        var run = ShellRun.Start(3, Seen, level: r =>
        {
            player = Player(r);
            ending = DialogueEndings.Cage(r, "Dodav");
            ending.dialogue = Said(2, "Free!", "Thanks.");
        });
        // Entering the cage's trigger opens the ending; the next call moves it to its second
        // sentence, so that going back to the first can be seen.
        Hooks.TriggerEnter(ending, player);
        run.Rt.FindComponent<DialogueManager>()!.DisplayNextSentence();
        Assert.Equal("Thanks.", Typed(run));

        Choose(run, 2);

        Assert.Equal("es Free!", Typed(run));
        // The restart happens within the same conversation, so the interface must still count as
        // being in a dialogue.
        Assert.True(run.Ui.inDialogue);
    }

    [Fact]
    public void BeforeTheCageIsReached_ALanguageChange_LeavesTheEndingAlone()
    {
        var run = ShellRun.Start(3, Seen, level: r =>
        {
            Player(r);
            DialogueEndings.Cage(r, "Dodav").dialogue = Said(2, "Free!");
        });

        Choose(run, 1);
        run.Press("CloseSettings");
        // The player has not entered the cage. The forty frames give an ending started by mistake
        // time to open its box, hide the player or change the scene, which the assertions below
        // rule out.
        run.Frames(40);

        Assert.False(run.Rt.FindComponent<DialogueManager>()!.dialogueBox.ActiveSelf);
        Assert.False(run.Ui.inDialogue);
        Assert.True(run.Active(LevelRun.PlayerName));
        Assert.Equal(3, run.Rt.ActiveScene);
    }
}
