/*
 * Checks which audio source an effect uses, how looping, muting, pitch and the two-second limit on
 * random effects behave, and which music belongs to which scene. LevelRun starts a level with a
 * SoundManager; the tests call that manager or a component that uses it, step frames, and read the
 * sources, the list of clips played and the event log. PlaySingle's type picks the source, and the
 * main source's loop flag outlasts the call that set it, so the order of calls matters. Frames
 * last 1/16 second here: 32 of them make up the two seconds of the random-effect test.
 */
using Tiltstone.Game.Audio;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Game.Tests;

public class SoundManagerTests
{
    /// <summary>
    /// The order is what the source indexes in the test data refer to: 0 main, 1 second, 2 third.
    /// </summary>
    private static AudioSource[] EffectSources(SoundManager sm) => [sm.sfxSource, sm.sfxSource2, sm.sfxSource3];

    /// <summary>
    /// Types 2 and 3 have sources of their own, and type 1 is the one that turns looping on.
    /// Unknown types such as 5 and -1 behave like 0, yet the log keeps the number as it was passed.
    /// </summary>
    [Theory]
    // type, index of the effect source that plays (0 main, 1 second, 2 third), main source looping after
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(3, 2, false)]
    [InlineData(5, 0, false)]
    [InlineData(-1, 0, false)]
    public void EffectTypeChoosesTheSource(int type, int source, bool looping)
    {
        var run = LevelRun.Start(1);
        var sm = run.Sound;
        var click = LevelRun.Clip("Click");

        sm.PlaySingle(click, type);

        var sources = EffectSources(sm);
        for (int i = 0; i < sources.Length; i++)
        {
            Assert.Equal(i == source, sources[i].IsPlaying);
            // The sources that were not chosen must still have no clip at all, which also rules
            // out one that was loaded but not started.
            Assert.Equal(i == source ? click : null, sources[i].clip);
        }
        Assert.Equal(looping, sm.sfxSource.loop);
        Assert.Equal(1, run.Count($"sfx Click {type}"));
    }

    [Fact]
    public void MainSourceEffectsReplaceEachOtherWhileTheThirdSourcePlaysAlongside()
    {
        var run = LevelRun.Start(1);
        var sm = run.Sound;
        var coffin = LevelRun.Clip("Coffin");
        var first = LevelRun.Clip("Switch");
        var second = LevelRun.Clip("Key");

        sm.PlaySingle(coffin, 3);
        sm.PlaySingle(first, 0);
        run.Frames(1);
        sm.PlaySingle(second, 0);

        Assert.Same(second, sm.sfxSource.clip);
        Assert.True(sm.sfxSource.IsPlaying);
        Assert.Same(coffin, sm.sfxSource3.clip);
        Assert.True(sm.sfxSource3.IsPlaying);
        // Played lists what was started, in order, so Switch is still there although Key has taken
        // over its source.
        Assert.Equal(["Coffin", "Switch", "Key"], run.Played.Select(p => p.Clip));
    }

    [Fact]
    public void LoopingEffectCarriesOnThroughLaterEffectsUntilStopped()
    {
        var run = LevelRun.Start(1);
        var sm = run.Sound;
        sm.MusicSelection();
        sm.PlayMusic();
        sm.PlaySingle(LevelRun.Clip("Cauldron", 0.5f), 1);
        // Type 0 goes to the same main source as the looping type 1 before it. It replaces the
        // clip but does not clear the loop flag, so Drip now loops.
        sm.PlaySingle(LevelRun.Clip("Drip", 0.5f), 0);
        sm.PlaySingle(LevelRun.Clip("Creak"), 2);
        sm.PlaySingle(LevelRun.Clip("Water"), 3);

        // 16 frames are one second, twice the length of the 0.5 second clip. A source that did not
        // loop would have stopped.
        run.Frames(16); // well past the short clip's length
        Assert.True(sm.sfxSource.loop);
        Assert.True(sm.sfxSource.IsPlaying);

        // StopSfx ends the main source and clears its loop flag. The second and third sources and
        // the music go on.
        sm.StopSfx();
        Assert.False(sm.sfxSource.IsPlaying);
        Assert.False(sm.sfxSource.loop);
        Assert.True(sm.sfxSource2.IsPlaying);
        Assert.True(sm.sfxSource3.IsPlaying);
        Assert.True(sm.musicSource.IsPlaying);
    }

    [Fact]
    public void RandomEffectsPlayAtMostOnceInTwoSeconds()
    {
        var run = LevelRun.Start(1, extra: r =>
        {
            r.CreateObject("WaterA").AddComponent<Prop>();
            r.CreateObject("WaterB").AddComponent<Prop>();
        });
        var sm = run.Sound;
        var waterA = run.Rt.Find("WaterA")!.GetComponent<Prop>()!;
        var waterB = run.Rt.Find("WaterB")!.GetComponent<Prop>()!;
        AudioClip[] splashes = [LevelRun.Clip("Splash1"), LevelRun.Clip("Splash2"), LevelRun.Clip("Splash3")];
        // Random effects are logged with type 0, so the ending keeps the count to those played as
        // plain main-source effects.
        int Played() => run.Rt.Events.Lines.Count(l => l.StartsWith("sfx Splash", StringComparison.Ordinal) && l.EndsWith(" 0", StringComparison.Ordinal));
        sm.sfxSource.Loop = true;

        // The routine plays its effect as soon as it is started, before any frame runs, which is
        // why the count can be checked at once. It then keeps isSfx set for two seconds, and a
        // call made in that time plays nothing, whichever object started it.
        waterA.StartRoutine(sm.RandomizeSfx(splashes));
        waterB.StartRoutine(sm.RandomizeSfx(splashes)); // same frame: the first one holds the window
        Assert.Equal(1, Played());
        Assert.Contains(sm.sfxSource.clip, splashes);
        Assert.True(sm.sfxSource.loop); // looping is left as it was

        run.Frames(16);
        waterB.StartRoutine(sm.RandomizeSfx(splashes));
        Assert.Equal(1, Played());

        // 16 and 15 frames make 31, or 1.9375 seconds, so the window is still closed. The next
        // frame reaches 2 seconds and opens it.
        run.Frames(15);
        Assert.True(sm.isSfx);
        run.Frames(1); // 2 s after the first effect
        Assert.False(sm.isSfx);
        waterB.StartRoutine(sm.RandomizeSfx(splashes));
        Assert.Equal(2, Played());
    }

    [Fact]
    public void MutingSilencesEverySourceWithoutStoppingIt()
    {
        var run = LevelRun.Start(1);
        var sm = run.Sound;
        sm.MusicSelection();
        sm.PlayMusic();
        var sources = sm.Object.GetComponents<AudioSource>();
        // Sources at their own levels: unmuting must give each its own back, not full volume.
        for (int i = 0; i < sources.Count; i++) sources[i].Volume = 0.6f + 0.1f * i;

        sm.SoundControl();
        Assert.All(sources, s => Assert.Equal(0f, s.volume));
        Assert.True(sm.musicSource.IsPlaying);
        sm.PlaySingle(LevelRun.Clip("Click"), 0); // muted effects still play
        Assert.True(sm.sfxSource.IsPlaying);

        run.Frames(8);
        sm.SoundControl();
        // The second SoundControl call undoes the first. Levels of 0.6, 0.7 and so on differ from
        // source to source, so a value handed back to the wrong source would show. They are
        // compared to four decimals.
        for (int i = 0; i < sources.Count; i++) Assert.Equal(0.6f + 0.1f * i, sources[i].volume, 4);
        Assert.True(sm.musicSource.IsPlaying);
        Assert.Single(run.Played, p => p.Clip == "World1"); // picked up where it was, not restarted
    }

    /// <summary>
    /// The middle row has equal limits, so each pitch must be exactly 0.5 and the required spread
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 1.05f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.2f, 1.5f)]
    public void EffectPitchStaysWithinTheRange(float low, float high)
    {
        var run = LevelRun.Start(1, extra: r => r.CreateObject("Water").AddComponent<Prop>());
        var sm = run.Sound;
        var water = run.Rt.Find("Water")!.GetComponent<Prop>()!;
        sm.lowPitchrange = low;
        sm.highPitchRange = high;
        var clip = LevelRun.Clip("Click");
        var pitches = new List<float>();

        for (int i = 0; i < 400; i++)
        {
            int type = i % 4;
            sm.PlaySingle(clip, type);
            pitches.Add((type switch { 2 => sm.sfxSource2, 3 => sm.sfxSource3, _ => sm.sfxSource }).pitch);
            // No frames run in this loop, so the two-second window would never reopen by itself.
            // Clearing the flag by hand lets each pass draw a pitch through RandomizeSfx too.
            sm.isSfx = false;
            water.StartRoutine(sm.RandomizeSfx([clip]));
            pitches.Add(sm.sfxSource.pitch);
        }

        Assert.All(pitches, p => Assert.InRange(p, low, high));
        // 800 pitches are collected. Between 0.95 and 1.05 they have to lie at least 0.08 apart at
        // the extremes, which evenly spread draws miss only with negligible probability, while a
        // pitch drawn once and kept would fail.
        Assert.True(pitches.Max() - pitches.Min() >= 0.8f * (high - low)); // drawn afresh, across the range
    }

    /// <summary>
    /// The rows sit on the edges of the ranges: 1 to 20 is World1, 21 to 50 World2, 51 to 80
    /// World3. From 81 on the clip is left as it was. Only the menu's music starts at once; a
    /// level's clip is just put in place.
    /// </summary>
    [Theory]
    // scene, music clip afterwards ("Other" = left as it was), music started
    [InlineData(0, "Menu", true)]
    [InlineData(1, "World1", false)]
    [InlineData(20, "World1", false)]
    [InlineData(21, "World2", false)]
    [InlineData(50, "World2", false)]
    [InlineData(51, "World3", false)]
    [InlineData(70, "World3", false)]
    [InlineData(80, "World3", false)]
    [InlineData(81, "Other", false)]
    [InlineData(99, "Other", false)]
    public void MusicIsChosenByTheSceneNumber(int scene, string clip, bool started)
    {
        var run = LevelRun.Start(1, sceneCount: 100);
        var sm = run.Sound;
        // A clip that no scene selects, so that "left as it was" can be told from a clip chosen
        // again.
        sm.musicSource.clip = LevelRun.Clip("Other");

        run.Rt.LoadSceneNow(scene);
        run.Frames(1);
        sm.MusicSelection();

        Assert.Same(sm, run.Sound);
        Assert.Equal(clip, sm.musicSource.clip!.Name);
        Assert.Equal(started, sm.musicSource.IsPlaying);
        Assert.Equal(started, sm.isPlaying);
        Assert.Equal(started ? 1 : 0, run.Count($"music {clip}"));
    }

    [Fact]
    public void MusicGoesOnAcrossLevelsOfOneWorldAndTheNewSceneCopyGivesWay()
    {
        var run = LevelRun.Start(1);
        var sm = run.Sound;
        sm.MusicSelection();
        run.Game.Play();
        run.Frames(8);

        run.Rt.LoadSceneNow(2);
        run.Frames(1);
        Assert.Single(run.Rt.FindAllWithTag("SoundManager"));
        Assert.Same(sm, run.Sound);
        // isPlaying is still true from Level 1, so neither this call nor Play starts the track
        // again, and World1 is counted once.
        sm.MusicSelection();
        run.Game.Play();
        Assert.True(sm.musicSource.IsPlaying);
        Assert.Single(run.Played, p => p.Clip == "World1");
        Assert.Equal(1, run.Count("music World1"));

        // Through the menu to another world: the shell clears the flag, play starts the new track.
        sm.isPlaying = false;
        run.Rt.LoadSceneNow(21);
        run.Frames(1);
        sm.MusicSelection();
        Assert.False(sm.musicSource.IsPlaying);
        run.Game.Play();
        Assert.True(sm.musicSource.IsPlaying);
        Assert.Equal(1, run.Count("music World2"));
    }
}

/// <summary>
/// AnimationEvent clears the main source's loop flag and then plays its clip with the given type.
/// Type 1 turns the flag back on, types 0 and 2 leave it off.
/// </summary>
public class PlayAudioTests
{
    [Theory]
    // type, effect source that plays (0 main, 1 second), main source looping after
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(2, 1, false)]
    public void AnimationEventPlaysTheClipWithLoopingSwitchedOffFirst(int type, int source, bool looping)
    {
        var creak = LevelRun.Clip("Creak");
        var run = LevelRun.Start(7, extra: r => r.CreateObject("Door").AddComponent<PlayAudio>().clip = creak);
        var sm = run.Sound;
        // Leaves the main source looping. PlaySingle with type 0 or 2 would not clear that, so a
        // false flag afterwards has to come from AnimationEvent.
        sm.PlaySingle(LevelRun.Clip("Cauldron"), 1);

        run.Rt.Find("Door")!.GetComponent<PlayAudio>()!.AnimationEvent(type);

        Assert.Equal(looping, sm.sfxSource.loop);
        Assert.Same(creak, (source == 0 ? sm.sfxSource : sm.sfxSource2).clip);
        Assert.Equal(1, run.Count($"sfx Creak {type}"));
    }
}
