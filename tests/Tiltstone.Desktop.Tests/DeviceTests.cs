/*
 * Checks the desktop helpers for tilt, touch, screenshots and sound with plain values, so no
 * window, finger or sound card is needed. Each class stands alone and shares no state with the
 * others. The tilt and pointer tests feed one object step by step, because its answer depends on
 * the steps before. The folder and sound tests pass in functions that answer for the environment
 * and the file system, so each case describes a machine of its own.
 */
using System.Numerics;
using Tiltstone.Desktop.Devices;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Desktop.Tests;

public class VirtualTiltTests
{
    [Fact]
    public void At_rest_it_reads_flat_face_up()
    {
        var tilt = new VirtualTilt();
        tilt.Step(Vector2.Zero, 1f);
        Assert.Equal(new Vector3(0, 0, -1), tilt.Reading);
    }

    [Theory]
    [InlineData(false, true, false, false, 1, 0)]   // right: +x
    [InlineData(true, false, false, false, -1, 0)]  // left: -x
    [InlineData(false, false, true, false, 0, -1)]  // up, the top edge away and lower: gravity towards the top, -y
    [InlineData(false, false, false, true, 0, 1)]   // down: +y
    [InlineData(false, true, true, false, 1, -1)]
    public void Held_keys_lean_it_the_way_they_point_and_the_reading_stays_unit_length(bool left, bool right, bool up, bool down, int sx, int sy)
    {
        var tilt = new VirtualTilt();
        // Two seconds of steps, since the lean eases in: it must be within 0.01 of MaxTilt by the
        // end.
        for (int i = 0; i < 120; i++) tilt.Step(VirtualTilt.FromKeys(left, right, up, down), 1 / 60f);
        var r = tilt.Reading;
        // Rounding to three places first lets a tiny remainder on the idle axis count as zero;
        // Math.Sign alone would give it a sign.
        Assert.Equal(sx, Math.Sign(MathF.Round(r.X, 3)));
        Assert.Equal(sy, Math.Sign(MathF.Round(r.Y, 3)));
        // The diagonal case comes through here too, so x has to reach MaxTilt even while y leans
        // as well: the limit holds for each axis, not for the length of the lean.
        if (sx != 0) Assert.InRange(MathF.Abs(r.X), tilt.MaxTilt - 0.01f, tilt.MaxTilt);
        Assert.True(r.Z < 0, "face up");
        Assert.Equal(1f, r.Length(), 4);
    }

    [Fact]
    public void The_lean_eases_in_and_settles_back_to_flat_when_released()
    {
        var tilt = new VirtualTilt();
        tilt.Step(new Vector2(1, 0), 1 / 60f);
        float first = tilt.Tilt.X;
        Assert.InRange(first, 0.001f, tilt.MaxTilt * 0.5f);  // one frame is a nudge, not the full lean

        for (int i = 0; i < 60; i++) tilt.Step(new Vector2(1, 0), 1 / 60f);
        Assert.True(tilt.Tilt.X > first);

        for (int i = 0; i < 120; i++) tilt.Step(Vector2.Zero, 1 / 60f);
        Assert.InRange(tilt.Tilt.Length(), 0f, 0.001f);
    }

    [Fact]
    public void A_frame_of_odd_length_never_overshoots_or_breaks_the_reading()
    {
        // One object takes all four lengths in turn, so a NaN kept from the second step would
        // still show in the later ones. The 5 s step comes first and must stop at MaxTilt rather
        // than shoot past it.
        var tilt = new VirtualTilt();
        foreach (float dt in new[] { 5f, float.NaN, -1f, 0f })
        {
            tilt.Step(new Vector2(1, 1), dt);
            Assert.InRange(tilt.Tilt.X, 0f, tilt.MaxTilt);
            Assert.False(float.IsNaN(tilt.Reading.Z));
        }
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]        // inside the dead zone
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)]         // stick pushed away (negative y) leans away
    [InlineData(0f, 1f, 0f, -1f)]
    public void Stick_maps_to_lean_with_a_dead_zone(float x, float y, float ex, float ey)
    {
        // A stick pushed fully over must still give a lean of 1, so the dead zone may not take
        // anything off the far end.
        var v = VirtualTilt.FromStick(x, y);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}

/// <summary>
/// Each Update gets the full list of fingers now touching, and the tracker finds the events by
/// comparing it with the list before: a new id is Down, a changed position is Move, a missing id is
/// Up.
/// </summary>
public class PointerTrackerTests
{
    [Fact]
    public void Fingers_go_down_move_and_come_up_where_they_were_last_seen()
    {
        var tracker = new PointerTracker();
        var events = new List<PointerEvent>();
        tracker.Update(new[] { (1, new Vector2(10, 10)) }, events);
        // Finger 1 is listed again at the same place, which must add no event; only finger 2's
        // Down comes out of this call.
        tracker.Update(new[] { (1, new Vector2(10, 10)), (2, new Vector2(50, 50)) }, events);
        tracker.Update(new[] { (1, new Vector2(12, 14)), (2, new Vector2(50, 50)) }, events);
        // Finger 1 is gone and has no position any more, so its Up carries the last one seen, (12,
        // 14). Finger 2's Move is expected ahead of that Up, though its id is higher.
        tracker.Update(new[] { (2, new Vector2(55, 50)) }, events);
        tracker.Update(Array.Empty<(int, Vector2)>(), events);

        Assert.Equal(new[]
        {
            new PointerEvent(PointerPhase.Down, 1, new(10, 10)),
            new PointerEvent(PointerPhase.Down, 2, new(50, 50)),
            new PointerEvent(PointerPhase.Move, 1, new(12, 14)),
            new PointerEvent(PointerPhase.Move, 2, new(55, 50)),
            new PointerEvent(PointerPhase.Up, 1, new(12, 14)),
            new PointerEvent(PointerPhase.Up, 2, new(55, 50)),
        }, events);
    }
}

public class ScreenshotFolderTests
{
    public static TheoryData<string?, string?, bool, string> Cases => new()
    {
        // XDG_PICTURES_DIR, user-dirs.dirs line, ~/Pictures exists (it makes no difference), expected
        { "/data/pics", null, true, "/data/pics" },
        { "$HOME/Bilder", null, false, "/home/u/Bilder" },
        { null, "XDG_PICTURES_DIR=\"$HOME/Images\"", false, "/home/u/Images" },
        { null, null, true, "/home/u/Pictures" },
        { null, null, false, "/home/u/Pictures" }, // created when it is missing
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Screenshots_go_to_the_pictures_folder_or_else_to_Pictures_in_the_home_folder(string? envPictures, string? userDirsLine, bool picturesExists, string expected)
    {
        // Resolve is given no way to see this flag's value; the last two cases differ only in it
        // and expect the same folder.
        _ = picturesExists;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_PICTURES_DIR"] = envPictures };
        // Answers for the one settings file under HOME and gives null for any other path, or when
        // the case has no such line. The leading remark makes Resolve look past lines that are not
        // the setting.
        string? ReadFile(string p) => p == "/home/u/.config/user-dirs.dirs" && userDirsLine != null ? "# written by xdg-user-dirs\n" + userDirsLine + "\n" : null;
        string folder = ScreenshotFolder.Resolve(k => env.GetValueOrDefault(k), ReadFile);
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void A_new_screenshot_never_overwrites_an_earlier_one()
    {
        var now = new DateTime(2025, 3, 4, 5, 6, 7);
        // The plain name and the one ending in -2 are both taken, so the search has to go on to
        // -3.
        var taken = new HashSet<string> { "/p/tiltstone-20250304-050607.png", "/p/tiltstone-20250304-050607-2.png" };
        Assert.Equal("/p/tiltstone-20250304-050607-3.png", ScreenshotFolder.NewFile("/p", now, taken.Contains));
    }
}

public class PcmTests
{
    [Fact]
    public void Samples_convert_to_16_bit_clipping_overshoots_and_silencing_nan()
    {
        // Samples are scaled by 32767 and then limited to the 16-bit range: 0.5 gives 16383.5,
        // rounded to 16384, and -1 gives -32767, while -3 goes below the range and stops at
        // -32768.
        var pcm = Pcm.From(new[] { 0f, 1f, -1f, 0.5f, 1.7f, -3f, float.NaN, float.PositiveInfinity });
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32768, 0, 32767 }, pcm);
    }
}

public class SoundCardCheckTests
{
    // What the machine has, as "env NAME=VALUE", "path P" and "shm PREFIX" entries.
    [Theory]
    [InlineData(false)]                                                   // a headless server or a container: silent, no try
    [InlineData(false, "env XDG_RUNTIME_DIR=/run/user/1000")]             // a session without a sound server
    [InlineData(true, "path /dev/snd")]                                   // a sound card
    [InlineData(true, "env PULSE_SERVER=tcp:speakers.local")]             // sound sent to another machine
    [InlineData(true, "env XDG_RUNTIME_DIR=/run/user/1000", "path /run/user/1000/pulse/native")]
    [InlineData(true, "env XDG_RUNTIME_DIR=/run/user/1000", "path /run/user/1000/pipewire-0")]
    [InlineData(false, "path /run/user/1000/pulse/native")]               // another session's server, ours not named
    [InlineData(true, "path /run/pulse/native")]                          // a system-wide server
    [InlineData(true, "shm jack")]                                        // a JACK server
    public void The_sound_device_is_tried_wherever_a_card_or_a_server_could_take_the_sound(bool tried, params string[] machine)
    {
        // The value starts after "env ", the name and "=", which is the name's length plus 5: for
        // XDG_RUNTIME_DIR, 15 letters, it starts at index 20.
        string? Env(string name) => machine.Where(m => m.StartsWith($"env {name}=", StringComparison.Ordinal)).Select(m => m[(name.Length + 5)..]).FirstOrDefault();
        bool Exists(string path) => machine.Contains($"path {path}");
        // Stands in for a search of a folder by the start of a name, and finds entries in /dev/shm
        // alone.
        bool Any(string folder, string prefix) => folder == "/dev/shm" && machine.Any(m => m.StartsWith($"shm {prefix}", StringComparison.Ordinal));
        Assert.Equal(tried, SoundCardCheck.WorthTrying(Env, Exists, Any));
    }
}
