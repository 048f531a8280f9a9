using System.Numerics;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>goto and wait-until on the real levels: arriving, missing, and the lines that say why.</summary>
public class WaypointScriptTests
{
    /// <summary>Closes the first-launch introduction and the opening words, as every route does.</summary>
    private const string Opening = "0 press CloseIntro\nkey Enter\nkey Enter\nkey Enter\nwait-until dialogue-end\n";

    private static (int Code, List<string> Lines) Run(string script, params string[] args)
    {
        string file = Path.Combine(Path.GetTempPath(), $"tiltstone-waypoints-{Guid.NewGuid():N}.input");
        File.WriteAllText(file, script);
        try
        {
            var w = new StringWriter();
            var o = RunOptions.Parse(new[] { "--headless", "--input", file }.Concat(args).ToArray());
            int code;
            try { code = HeadlessHost.Run(o, w, new MemoryPreferenceStore()); }
            catch (UsageException e) { throw new UsageException(e.Message.Replace(file, "r.input")); }
            var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
            // Name the temporary file as the script would be named in a route's message.
            return (code, lines.Select(l => l.Replace(file, "r.input")).ToList());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AWaitUntil_SeesEventsOfTheLineBefore_AndTheFirstSceneLoad_SoARouteCanStartWithIt()
    {
        var (code, lines) = Run("wait-until scene-loaded 1\n" + Opening + "goto 0 -2.5\nwait-until player-at-exit\nend\n", "--level", "1");
        Assert.Equal(0, code);
        Assert.Equal("player-at-exit", lines[^2]);
        Assert.StartsWith("summary ", lines[^1]);
    }

    [Fact]
    public void AScriptEndingInEnd_RunsToItsEnd_EvenPastTheDefaultMinute()
    {
        var (code, lines) = Run("70 end\n", "--level", "1");
        Assert.Equal(0, code);
        Assert.StartsWith("summary frames 4200 ", lines[^1]);
    }

    public static TheoryData<string, int, string[]> Misses() => new()
    {
        // Without the plate the door stays shut: the character waits in front of it, at the top of the ramp.
        { "goto 0 3\ngoto 0.5 -3 timeout 6\n", 4, new[] { "r.input:7: goto 0.5 -3 within 0.5 not reached in 6 s; the character was at 0.", " -0.", " away" } },
        // Level 2's top right is a hole.
        { "goto 3 -2\n", 2, new[] { "r.input:6: goto 3 -2 missed: the character died; the character was at " } },
        { "wait-until scene-loaded 7 timeout 1.5\n", 1, new[] { "r.input:6: wait-until scene-loaded 7: no such event within 1.5 s; the character was at 0 2.5" } },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void AMissedWaypointOrEvent_FailsTheRun_NamingTheLineAndWhereTheCharacterWas(string route, int level, string[] parts)
    {
        var (code, lines) = Run(Opening + route, "--level", level.ToString(), "--seconds", "30");
        Assert.Equal(1, code);
        string failed = Assert.Single(lines, l => l.StartsWith("script-failed "));
        foreach (var p in parts) Assert.Contains(p, failed);
        Assert.StartsWith("summary ", lines[^1]);
    }

    [Fact]
    public void AWaypointOutsideTheBoard_IsAScriptFault_NamingFileAndLine()
    {
        var e = Assert.Throws<UsageException>(() => Run(Opening + "goto 12 0\n", "--level", "1"));
        Assert.StartsWith("r.input:6: goto 12 0 is outside the board of scene 1 (x -4.5 to 4.5, z -4 to 4)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void QuickKeyTaps_AtALowFrameRate_AreEachPressed_SoTheOldTimedOpeningStillPlays()
    {
        // At ten frames a second the three Enters of a classic opening fall in one frame; each still counts.
        var (code, lines) = Run("0 press CloseIntro\n0 key Enter\n0.05 key Enter\n0.1 key Enter\n", "--level", "1", "--dt", "0.1", "--seconds", "2");
        Assert.Equal(0, code);
        Assert.Contains("button PlayButton", lines);
    }

    [Fact]
    public void TheSameKeyTwiceBeforeAFrame_IsPressedInTwoFrames()
    {
        var rt = new Runtime(new CodeScenes());
        rt.Input.PressKey(Key.Enter);
        rt.Input.PressKey(Key.Enter);
        rt.Input.PressKey(Key.Tab);
        var pressed = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            rt.Frame(1f / 60f);
            pressed.Add(string.Join(',', Enum.GetValues<Key>().Where(rt.Input.WasPressed)));
        }
        Assert.Equal(new[] { "Enter,Tab", "Enter", "" }, pressed);
    }

    public static TheoryData<Vector2, Vector2, string> Steering() => new()
    {
        // At rest far from the point: full lean straight at it, and no more.
        { new Vector2(0, 4), Vector2.Zero, "towards, full" },
        // Rolling fast at the point and nearly there: lean against the motion.
        { new Vector2(0, 0.6f), new Vector2(0, -2f), "against the motion" },
        // Resting on the point: flat.
        { Vector2.Zero, Vector2.Zero, "flat" },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void TheSteering_LeansTowardsThePoint_BrakesBeforeIt_AndNeverPastTheBoardsGreatestTilt(Vector2 from, Vector2 velocity, string expected)
    {
        var target = Vector2.Zero;
        var r = WaypointSteering.Reading(from, velocity, target, degreesPerG: 20f, maxDegrees: 10f);
        var lean = new Vector2(r.X, r.Y);
        Assert.Equal(1f, r.Length(), 3);
        Assert.True(lean.Length() <= 0.5f + 1e-4f, $"lean {lean} beyond the greatest tilt");
        switch (expected)
        {
            case "towards, full":
                Assert.Equal(0.5f, lean.Length(), 3);
                Assert.True(Vector2.Dot(Vector2.Normalize(lean), Vector2.Normalize(target - from)) > 0.999f);
                break;
            case "against the motion":
                Assert.True(Vector2.Dot(lean, velocity) < 0, $"lean {lean} does not brake a roll of {velocity}");
                break;
            case "flat":
                Assert.Equal(Vector2.Zero, lean);
                break;
        }
    }
}
