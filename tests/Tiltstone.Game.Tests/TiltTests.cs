/*
 * Follows input on its way to the angle of the board. TouchPadTests sends pointer events to a lone
 * touch pad and reads its direction; TiltControllerTests puts a pad and a tilt controller into a
 * small level, picks the input through a stored setting and lets physics steps turn the board.
 * Settings and device readings must be in place before the steps that should see them. The last
 * test covers a simpler controller that follows the raw reading frame by frame.
 */
using System.Numerics;
using Tiltstone.Game.Input;
using Tiltstone.Platform;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Tests;

public class TouchPadTests
{
    /// <summary>
    /// Lies away from zero, so a pad that used the finger's position instead of the distance
    /// dragged would fail.
    /// </summary>
    private static readonly Vector2 Origin = new(400, 300);

    /// <summary>
    /// The runtime has no scenes and the tests call the pad's handlers directly, so no hit testing
    /// takes part.
    /// </summary>
    private static SimpleTouchPad NewPad()
    {
        var rt = new Runtime(new CodeScenes());
        return rt.CreateObject("TouchPad").AddComponent<SimpleTouchPad>();
    }

    private static PointerEvent Down(int id, Vector2 p) => new(PointerPhase.Down, id, p);
    private static PointerEvent Move(int id, Vector2 p) => new(PointerPhase.Move, id, p);
    private static PointerEvent Up(int id, Vector2 p) => new(PointerPhase.Up, id, p);

    /// <summary>
    /// The drag is divided by 600 px and its length capped at 1. (300, 400) is 500 px long and
    /// gives (0.5, 0.667); (1000, 1000) lies past the cap and keeps just its direction, 0.707 on
    /// both axes.
    /// </summary>
    [Theory]
    [InlineData(150, 0, 0.25, 0)]
    [InlineData(600, 0, 1, 0)]
    [InlineData(0, -900, 0, -1)]
    [InlineData(300, 400, 0.5, 0.6666667)]
    [InlineData(1000, 1000, 0.7071068, 0.7071068)]
    [InlineData(0, 0, 0, 0)] // back on the origin: no direction, and no NaN
    public void DragGivesDirectionGrowingOverSixHundredPixels(float ox, float oy, float ex, float ey)
    {
        var pad = NewPad();
        pad.OnPointerDown(Down(1, Origin));
        Assert.Equal(Vector2.Zero, pad.GetDirection()); // a touch alone does not move the output
        pad.OnDrag(Move(1, Origin + new Vector2(ox, oy)));

        var d = pad.GetDirection();
        Assert.Equal(ex, d.X, 1e-5f);
        Assert.Equal(ey, d.Y, 1e-5f);
    }

    [Fact]
    public void SecondFingerIsIgnoredUntilTheFirstIsLifted()
    {
        var pad = NewPad();
        pad.OnPointerDown(Down(1, Origin));
        pad.OnDrag(Move(1, Origin + new Vector2(150, 0)));

        // Finger 2 goes through down, drag and release while finger 1 holds the pad. None of it
        // may change the output of 150 / 600 = 0.25 or free the pad.
        pad.OnPointerDown(Down(2, new Vector2(900, 600)));
        pad.OnDrag(Move(2, new Vector2(300, 600)));
        pad.OnPointerUp(Up(2, new Vector2(300, 600)));
        Assert.Equal(new Vector2(0.25f, 0), pad.GetDirection());
        Assert.True(pad.touched);

        pad.OnPointerUp(Up(1, Origin));
        Assert.Equal(Vector2.Zero, pad.GetDirection());
        Assert.False(pad.touched);

        // The free pad takes finger 3 and measures from that finger's own start: (300 - 600) / 600
        // = -0.5.
        pad.OnPointerDown(Down(3, new Vector2(900, 600)));
        pad.OnDrag(Move(3, new Vector2(900, 300)));
        Assert.Equal(new Vector2(0, -0.5f), pad.GetDirection());
    }

    [Fact]
    public void ClearingTouchedFromOutsideLetsTheNextFingerTakeOver()
    {
        var pad = NewPad();
        pad.OnPointerDown(Down(1, Origin));
        pad.OnDrag(Move(1, Origin + new Vector2(150, 0)));

        pad.touched = false; // as the shell does after a scene load
        pad.OnPointerDown(Down(2, new Vector2(100, 100)));
        Assert.Equal(new Vector2(0.25f, 0), pad.GetDirection()); // kept until a drag or release

        pad.OnDrag(Move(1, Origin + new Vector2(600, 0)));
        Assert.Equal(new Vector2(0.25f, 0), pad.GetDirection()); // the old finger no longer counts

        // Measured from where finger 2 went down, at y = 100: 300 / 600 = 0.5.
        pad.OnDrag(Move(2, new Vector2(100, 400)));
        Assert.Equal(new Vector2(0, 0.5f), pad.GetDirection());
    }

    [Fact]
    public void APadHiddenWhileHeld_ForgetsTheFinger()
    {
        // Going home hides the pad under the finger; the release then never reaches it.
        var pad = NewPad();
        pad.OnPointerDown(Down(1, Origin));
        pad.OnDrag(Move(1, Origin + new Vector2(300, 0)));
        pad.Object.SetActive(false);
        pad.Object.SetActive(true);

        Assert.Equal(Vector2.Zero, pad.GetDirection());
        Assert.False(pad.touched);
        // A pad that still held finger 1 would ignore this finger and stay at zero.
        pad.OnPointerDown(Down(2, Origin));
        pad.OnDrag(Move(2, Origin + new Vector2(0, 150)));
        Assert.Equal(new Vector2(0, 0.25f), pad.GetDirection());
    }
}

public class TiltControllerTests
{
    private sealed class Board
    {
        public required Runtime Rt;
        public required SceneObject Environment;
        public required SimpleTouchPad Pad;
        public Accelerometer Tilt => Environment.GetComponent<Accelerometer>()!;

        /// <summary>Frames of exactly one physics step each.</summary>
        public void Steps(int n)
        {
            // One step per frame makes the count exact, which the checks after one or two steps
            // depend on.
            for (int i = 0; i < n; i++) Rt.Frame(Rt.Time.StepLength);
        }

        public void PadOutput(Vector2 drag)
        {
            // Starting at zero makes the end position equal to the drag, so the output is drag /
            // 600 with its length capped at 1. The finger stays down; a release has to use the
            // same id, 1.
            Pad.OnPointerDown(new PointerEvent(PointerPhase.Down, 1, Vector2.Zero));
            Pad.OnDrag(new PointerEvent(PointerPhase.Move, 1, drag));
        }

        /// <summary>Board angles about x and z in -180..180.</summary>
        public (float X, float Z) Angles
        {
            get
            {
                // A tilt of -5 can come back as 355, so both angles are wrapped before their signs
                // are compared.
                var e = Environment.EulerAngles;
                return (MathX.Wrap180(e.X), MathX.Wrap180(e.Z));
            }
        }
    }

    private static Board NewBoard(int? controlMode = null)
    {
        var rt = new Runtime(new CodeScenes().Add(1, "Level1", r =>
        {
            r.CreateObject("Environment").AddComponent<Accelerometer>();
            r.CreateObject("TouchPad").AddComponent<SimpleTouchPad>();
        }));
        // Stored before the level loads, so that a new controller finds it when it starts; null
        // leaves the setting unset.
        if (controlMode is int m) rt.Prefs.SetInt("accelerometerSettings", m);
        rt.LoadSceneNow(1);
        rt.Frame(0f); // scene start, no physics step yet
        return new Board { Rt = rt, Environment = rt.Find("Environment")!, Pad = rt.Find("TouchPad")!.GetComponent<SimpleTouchPad>()! };
    }

    /// <summary>Long enough for the 5 % per step approach to close the angle completely.</summary>
    private const int SettleSteps = 600;

    /// <summary>
    /// The pad's output is multiplied by 20 and limited to 10 degrees on each axis, and a drag
    /// along x turns the board about z with the sign reversed. 150 px give 0.25 * 20 = 5, and 300
    /// px already reach the limit. (540, 60) gives the output (0.9, 0.1), so 18 is cut to 10 while
    /// 2 stays.
    /// </summary>
    [Theory]
    [InlineData(150, 0, 0, -5)]
    [InlineData(0, 150, 5, 0)]
    [InlineData(0, 300, 10, 0)]
    [InlineData(0, 600, 10, 0)]
    [InlineData(-600, 0, 0, 10)]
    [InlineData(600, 600, 10, -10)] // each angle clamped on its own, so both reach the limit
    [InlineData(540, 60, 2, -10)]
    public void TouchPadTurnsBoardTowardsClampedAngles(float dragX, float dragY, float angleX, float angleZ)
    {
        var b = NewBoard();
        b.PadOutput(new Vector2(dragX, dragY));
        b.Steps(SettleSteps);

        var (x, z) = b.Angles;
        Assert.Equal(angleX, x, 0.02f);
        Assert.Equal(angleZ, z, 0.02f);
    }

    [Fact]
    public void EachStepClosesFivePercentOfTheAngleAndReleaseLevelsTheBoard()
    {
        var b = NewBoard();
        // The target is -5. The first step covers 5 % of it, -0.25; the second covers 5 % of the
        // remaining 4.75, which makes -0.25 - 0.2375 = -0.4875.
        b.PadOutput(new Vector2(150, 0));
        b.Steps(1);
        Assert.Equal(-0.25f, b.Angles.Z, 1e-3f);
        b.Steps(1);
        Assert.Equal(-0.4875f, b.Angles.Z, 1e-3f);

        b.Steps(SettleSteps);
        // Release makes level the new target at the same rate, so one step leaves 95 % of -5,
        // which is -4.75.
        b.Pad.OnPointerUp(new PointerEvent(PointerPhase.Up, 1, Vector2.Zero));
        b.Steps(1);
        Assert.Equal(-4.75f, b.Angles.Z, 1e-2f);
        b.Steps(SettleSteps);
        Assert.Equal(0f, b.Angles.Z, 1e-2f);
    }

    // Device tilted up by 0.25 g, finger dragged 150 px right: the two sources point different ways.
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, false)] // unknown mode: a new controller stays on the touch pad
    public void StoredControlModeChoosesTheInput(int? mode, bool accelerometer)
    {
        var b = NewBoard(mode);
        // The reading asks for 0.25 * 20 = 5 degrees about x and the pad for -5 about z. The angle
        // that appears names the input in use, and the zero on the other axis shows that the two
        // are not mixed.
        b.Rt.Input.Acceleration = new Vector3(0, 0.25f, -0.968f);
        b.PadOutput(new Vector2(150, 0));
        b.Steps(SettleSteps);

        var (x, z) = b.Angles;
        Assert.Equal(accelerometer ? 5f : 0f, x, 0.02f);
        Assert.Equal(accelerometer ? 0f : -5f, z, 0.02f);
    }

    [Fact]
    public void UnknownModeKeepsTheCurrentModeWhenOptionsAreReread()
    {
        // AccelerometerOptions reads the setting again. The unknown 7 leaves the accelerometer in
        // use, so the board still reaches 5; 0 hands over to the pad, and with no finger down the
        // board levels.
        var b = NewBoard(1);
        b.Rt.Input.Acceleration = new Vector3(0, 0.25f, -0.968f);
        b.Rt.Prefs.SetInt("accelerometerSettings", 7);
        b.Tilt.AccelerometerOptions();
        b.Steps(SettleSteps);
        Assert.Equal(5f, b.Angles.X, 0.02f);

        b.Rt.Prefs.SetInt("accelerometerSettings", 0);
        b.Tilt.AccelerometerOptions();
        b.Steps(SettleSteps);
        Assert.Equal(0f, b.Angles.X, 0.02f); // touch pad, untouched
    }

    /// <summary>
    /// Readings of length 1, where 0.5 and 0.866 are the sine and cosine of 30 degrees.
    /// </summary>
    private static readonly Vector3 Flat = new(0, 0, -1);
    private static readonly Vector3 TiltedUp30 = new(0, -0.5f, -0.8660254f);
    private static readonly Vector3 TiltedLeft30 = new(0.5f, 0, -0.8660254f);

    /// <summary>
    /// Uncalibrated, -0.5 * 20 gives -10. Once calibrated at that attitude the same reading counts
    /// as level, and a flat device reads as 30 degrees the other way, which gives +10.
    /// </summary>
    public static TheoryData<Vector3?, Vector3, float, float> CalibrationCases => new()
    {
        // calibrated at, reading, angle x, angle z
        { null, TiltedUp30, -10, 0 },        // uncalibrated: the tilt is read as it is
        { TiltedUp30, TiltedUp30, 0, 0 },    // held still at the calibrated attitude: level
        { TiltedLeft30, TiltedLeft30, 0, 0 },
        { TiltedUp30, Flat, 10, 0 },         // laid flat after calibrating at 30°: tilts the other way
    };

    [Theory]
    [MemberData(nameof(CalibrationCases))]
    public void CalibrationMakesTheAttitudeAtCalibrationLevel(Vector3? calibratedAt, Vector3 reading, float angleX, float angleZ)
    {
        var b = NewBoard(1);
        if (calibratedAt is Vector3 c)
        {
            // Calibration takes the reading present at the call, so this one is set first and
            // replaced afterwards by the reading under test.
            b.Rt.Input.Acceleration = c;
            b.Tilt.CalibrateAccelerometer();
        }
        b.Rt.Input.Acceleration = reading;
        b.Steps(SettleSteps);

        var (x, z) = b.Angles;
        Assert.Equal(angleX, x, 0.05f);
        Assert.Equal(angleZ, z, 0.05f);
    }

    /// <summary>
    /// The factor here is 60 and the limit 35 degrees: 0.5 * 60 = 30 about x and -0.25 * 60 = -15
    /// about z, while a reading of 1 would ask for 60 and is cut to 35.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 30, -15)]
    [InlineData(1f, -1f, -35, -35)]
    public void SimpleTiltFollowsRawReadingsEveryFrameAndLogsThem(float ax, float ay, float angleX, float angleZ)
    {
        var rt = new Runtime(new CodeScenes().Add(1, "Level1", r => r.CreateObject("Environment").AddComponent<AccelerometerBase>()));
        // The log still collects Lines without a writer, and the last assertion counts them.
        rt.Log.Writer = null;
        rt.LoadSceneNow(1);
        rt.Input.Acceleration = new Vector3(ax, ay, -0.8f);

        var target = MathX.Euler(angleX, 0, angleZ);
        // With a smooth factor of 5, a frame of 0.01 s covers 0.05 of the way to the target.
        rt.Frame(0.01f);
        // frame time × smooth of the way
        Assert.Equal(MathX.Angle(Quaternion.Identity, target) * 0.05f, MathX.Angle(Quaternion.Identity, rt.Find("Environment")!.Rotation), 1e-2f);
        for (int i = 0; i < SettleSteps; i++) rt.Frame(0.01f);

        var e = rt.Find("Environment")!.EulerAngles;
        Assert.Equal(angleX, MathX.Wrap180(e.X), 0.05f);
        Assert.Equal(angleZ, MathX.Wrap180(e.Z), 0.05f);
        // One line for the first frame and one for each of the 600 after it, holding the raw
        // reading and not the limited angle.
        Assert.Equal(SettleSteps + 1, rt.Log.Lines.Count(l => l.Contains($"acceleration ({ax:0.000}, {ay:0.000}, -0.800)")));
    }
}
