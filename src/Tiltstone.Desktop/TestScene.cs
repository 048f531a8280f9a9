/*
 * Registers a scene made in code with a new runtime and supplies the small components that keep it
 * moving. CreateRuntime hands over Build, which makes the world through Mesh and Effect and then
 * calls BuildInterface for the canvas. From then on the components' OnFrame methods do the work:
 * Roller, Flicker and Fader compute their state from Time.Now, Bursts keeps a timer, and SkyCycler
 * reacts to a key or the button. They depend on what Build leaves them: Flicker and Fader find the
 * Light on their own object, while Bursts and SkyCycler are given references.
 */
using System.Numerics;
using Tiltstone.Game;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;
using Camera = Tiltstone.Platform.Rendering.Camera;
using Color = Tiltstone.Platform.Rendering.Color;

namespace Tiltstone.Desktop;

/// <summary>
/// A scene built in code that exercises every look the renderer knows: a lit board of textured
/// boxes with props, a rolling ball with its shadow, fading and flickering lights, every particle
/// kind, the sky (the button or Tab switches it), and an interface panel with accented text.
/// </summary>
public static class TestScene
{
    /// <summary>The board's stone colour; the smoke test looks for it in the middle of the picture.</summary>
    public static readonly Color BoardColor = Color.Parse("#c9a46a");

    /// <summary>
    /// BuildInterface shows this in a plain UiText. It mixes accented capitals and small letters
    /// with inverted punctuation and ß, so glyphs beyond ASCII can be checked by eye.
    /// </summary>
    public const string AccentedText = "Ébène è ê ç à ñ ¿ ¡ ü ö ä ß";

    /// <summary>
    /// Build goes in as a delegate because it needs a Runtime, and that is only constructed
    /// afterwards from these scenes.
    /// </summary>
    public static Runtime CreateRuntime()
    {
        var scenes = new CodeScenes(1).Add(0, "TestScene", Build);
        return new Runtime(scenes);
    }

    /// <summary>
    /// Parents are created before their children, since each child takes its parent at creation.
    /// The board gets no position of its own and its tile tops lie at y = 0, so a prop standing on
    /// it is placed at half its height.
    /// </summary>
    public static void Build(Runtime rt)
    {
        rt.Rendering.Sky = "desert";
        rt.Rendering.Ambient = new Color(0.42f, 0.38f, 0.4f);

        var cameraObj = rt.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.Position = new Vector3(0, 8.2f, -8.6f);
        // Reads the position set just above, so the two lines must keep their order. The view
        // drops 8.2 over 9.2 units forward, about 42 degrees down.
        cameraObj.Rotation = LookAt(cameraObj.Position, new Vector3(0, 0, 0.6f));
        cameraObj.AddComponent<Camera>().fieldOfView = 45f;

        var sun = rt.CreateObject("Sun");
        sun.Rotation = MathX.Euler(52f, 35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.color = Color.Parse("#fff1dc");
        sunLight.intensity = 0.95f;

        var board = rt.CreateObject("Environment");
        var second = Color.Parse("#bd9660");
        const int n = 7;
        for (int x = 0; x < n; x++)
            for (int z = 0; z < n; z++)
            {
                // Tile 5,1 would be centred at (5 - 3, 1 - 3) = (2, -2), which is where the pool
                // floor, the water, the splash and the lamp are placed. Moving the pool means
                // changing all of them.
                if (x == 5 && z == 1) continue; // the pool
                // Tiles are 0.98 wide on a grid of 1, which leaves a visible seam of 0.02. Centred
                // at -0.2 and 0.4 high, their tops come to y = 0.
                var tile = Mesh(rt, $"Tile {x},{z}", board, new Vector3(x - 3, -0.2f, z - 3), "box", new Vector3(0.98f, 0.4f, 0.98f),
                    (x + z) % 2 == 0 ? BoardColor : second);
                tile.GetComponent<MeshShape>()!.texture = "noise";
            }
        // The walls' inner faces lie at 3.75 - 0.25 = 3.5, just outside the outermost tiles, which
        // end at 3 + 0.49 = 3.49.
        var wallColor = Color.Parse("#a8814f");
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0, 0.2f, 3.75f), new Vector3(7.9f, 0.8f, 0.5f)), (new Vector3(0, 0.2f, -3.75f), new Vector3(7.9f, 0.8f, 0.5f)),
            (new Vector3(3.75f, 0.2f, 0), new Vector3(0.5f, 0.8f, 7f)), (new Vector3(-3.75f, 0.2f, 0), new Vector3(0.5f, 0.8f, 7f)),
        })
            Mesh(rt, "Wall", board, pos, "box", size, wallColor).GetComponent<MeshShape>()!.texture = "bricks";

        // Pool: a sunken floor under translucent water.
        Mesh(rt, "Pool floor", board, new Vector3(2, -0.5f, -2), "box", new Vector3(0.98f, 0.2f, 0.98f), Color.Parse("#2f6f6a"));
        // The surface at -0.12 lies below the tile tops at 0 and above the pool floor's top at
        // -0.4, so it stays inside the hole.
        var water = Mesh(rt, "Water", board, new Vector3(2, -0.12f, -2), "plane", new Vector3(0.98f, 1, 0.98f), Color.Parse("#3fa7c9cc"));
        water.GetComponent<MeshShape>()!.texture = "water";

        // Props.
        var tomb = Mesh(rt, "Tombstone", board, new Vector3(-2.2f, 0.45f, 2.2f), "box", new Vector3(0.7f, 0.9f, 0.22f), Color.Parse("#8d9299"));
        tomb.GetComponent<MeshShape>()!.texture = "noise";
        // Rounds off the stone: as a child of the tombstone, 0.45 up is its top edge. The quarter
        // turn below lays the cylinder's axis along z, so its 0.22 height matches the stone's
        // thickness and its 0.7 diameter the stone's width.
        var cap = Mesh(rt, "Tombstone top", tomb, new Vector3(0, 0.45f, 0), "cylinder", new Vector3(0.7f, 0.22f, 0.7f), Color.Parse("#8d9299"));
        cap.LocalRotation = MathX.Euler(90, 0, 0);
        Mesh(rt, "Column", board, new Vector3(2.4f, 0.7f, 2.3f), "cylinder", new Vector3(0.45f, 1.4f, 0.45f), Color.Parse("#e2cfa6"))
            .GetComponent<MeshShape>()!.texture = "stripes";
        Mesh(rt, "Column top", board, new Vector3(2.4f, 1.55f, 2.3f), "box", new Vector3(0.6f, 0.15f, 0.6f), Color.Parse("#d8c49a"));
        Mesh(rt, "Statue", board, new Vector3(-2.4f, 0.5f, -1.2f), "capsule", new Vector3(0.45f, 1f, 0.45f), Color.Parse("#3fa37f"));
        Mesh(rt, "Statue head", board, new Vector3(-2.4f, 1.15f, -1.2f), "sphere", new Vector3(0.35f, 0.35f, 0.35f), Color.Parse("#3fa37f"))
            .GetComponent<MeshShape>()!.castShadow = false;
        for (int i = 0; i < 3; i++)
            Mesh(rt, "Spike", board, new Vector3(-0.6f + i * 0.3f, 0.15f, 1.6f), "cone", new Vector3(0.22f, 0.3f, 0.22f), Color.Parse("#b9bcc4"));
        var exit = Mesh(rt, "Exit", board, new Vector3(0, 0.02f, 2.6f), "cylinder", new Vector3(0.8f, 0.04f, 0.8f), Color.Parse("#4fe08a"));
        exit.GetComponent<MeshShape>()!.emissive = Color.Parse("#1f8a45");
        // Centred at 0.05 with a height of 0.35, the flattened sphere is partly sunk into the
        // board and only a mound up to 0.225 shows.
        var sand = Mesh(rt, "Sand heap", board, new Vector3(-1.2f, 0.05f, -2.4f), "sphere", new Vector3(1.2f, 0.35f, 0.9f), Color.Parse("#e0c27f"));
        sand.GetComponent<MeshShape>()!.texture = "sand";
        sand.GetComponent<MeshShape>()!.castShadow = false;
        Mesh(rt, "Crate", board, new Vector3(1.1f, 0.25f, -0.6f), "box", new Vector3(0.5f, 0.5f, 0.5f), Color.Parse("#8a5a34"))
            .GetComponent<MeshShape>()!.texture = "checker";

        // Brazier with fire, a flickering light and a wisp of smoke.
        var brazier = Mesh(rt, "Brazier", board, new Vector3(-2.5f, 0.3f, 0.9f), "cylinder", new Vector3(0.5f, 0.6f, 0.5f), Color.Parse("#5a4a3c"));
        var fireObj = rt.CreateObject("Fire", brazier);
        // Relative to the brazier's centre at 0.3, this is y = 0.7, a little above its rim at 0.6.
        fireObj.LocalPosition = new Vector3(0, 0.4f, 0);
        var fire = fireObj.AddComponent<ParticleEffect>();
        fire.kind = "fire"; fire.rate = 60; fire.size = 0.16f; fire.speed = 1.2f; fire.playOnStart = true;
        var smoke = fireObj.AddComponent<ParticleEffect>();
        smoke.kind = "smoke"; smoke.rate = 6; smoke.size = 0.2f; smoke.speed = 1f; smoke.playOnStart = true;
        smoke.color = new Color(0.35f, 0.33f, 0.32f); smoke.color2 = new Color(0.5f, 0.5f, 0.5f);
        var torch = fireObj.AddComponent<Light>();
        torch.kind = "point"; torch.color = Color.Parse("#ffa347"); torch.intensity = 1.6f; torch.range = 4.5f;
        // Flicker takes the torch's intensity on its first frame as full strength, so the 1.6 set
        // above is the flame's brightest value.
        fireObj.AddComponent<Flicker>();

        // A lamp over the pool that fades fully out and back in.
        var lamp = rt.CreateObject("Lamp", board);
        lamp.LocalPosition = new Vector3(2f, 1.2f, -2f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.kind = "point"; lampLight.color = Color.Parse("#6fe0ff"); lampLight.intensity = 1.5f; lampLight.range = 3.5f;
        // Fader works on the Light of its own object, so it has to sit on the lamp itself and not
        // on a parent.
        lamp.AddComponent<Fader>();

        // Bursts: an explosion, a splash in the pool, fireworks over the exit, sparks at the spikes.
        var bursts = rt.CreateObject("Bursts", board);
        var boom = Effect(rt, "Explosion", board, new Vector3(1.8f, 0.3f, 0.9f), "explosion", 50, 0.18f, 3f);
        boom.color = Color.Parse("#ff5a1f"); boom.color2 = Color.Parse("#ffd36a");
        var splash = Effect(rt, "Splash", board, new Vector3(2f, -0.1f, -2f), "splash", 40, 0.08f, 3f);
        splash.color = Color.Parse("#bfefff"); splash.color2 = Color.Parse("#4fb6e0");
        var fireworks = Effect(rt, "Fireworks", board, new Vector3(0, 1.2f, 2.6f), "fireworks", 60, 0.09f, 2.2f);
        fireworks.color = Color.Parse("#ff4fd8"); fireworks.color2 = Color.Parse("#4fd2ff");
        var sparks = Effect(rt, "Sparks", board, new Vector3(-0.3f, 0.3f, 1.6f), "sparks", 35, 0.07f, 2.5f);
        // The sparks start by themselves and are left out of the Bursts list below, unlike the
        // other three effects.
        sparks.playOnStart = true;
        var b = bursts.AddComponent<Bursts>();
        // The array order is the order of play.
        b.effects = new[] { boom, splash, fireworks };

        // The ball, rolling back and forth.
        var ball = rt.CreateObject("Player", board);
        ball.Tag = Tags.Player;
        var ballMesh = ball.AddComponent<MeshShape>();
        ballMesh.shape = "sphere";
        // The diameter must stay twice Roller's radius of 0.35, or the ball would float or sink
        // and its turning would not match its travel. Its position is not set here because Roller
        // writes it in OnFrame.
        ballMesh.size = new Vector3(0.7f);
        ballMesh.color = Color.Parse("#d9483b");
        // At 0.72 across, the band stands 0.01 proud of the 0.7 ball. As a child it turns with it,
        // which makes the rolling visible on a plain sphere.
        var face = Mesh(rt, "Band", ball, Vector3.Zero, "cylinder", new Vector3(0.72f, 0.12f, 0.72f), Color.Parse("#f4e6c8"));
        face.GetComponent<MeshShape>()!.castShadow = false;
        ball.AddComponent<Roller>();

        BuildInterface(rt);
    }

    /// <summary>
    /// The offsets count from the anchors, so the panel keeps to one corner while the button,
    /// anchored at (1, 1) with negative offsets, keeps to the opposite one.
    /// </summary>
    private static void BuildInterface(Runtime rt)
    {
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();

        var panel = rt.CreateObject("Panel", canvas);
        Rect(panel, new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24), new Vector2(560, 150));
        var panelImage = panel.AddComponent<UiImage>();
        panelImage.color = new Color(0.1f, 0.08f, 0.07f, 0.72f);
        panelImage.picture = "rounded";

        var title = rt.CreateObject("Title", panel);
        Rect(title, new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, 12), new Vector2(-24, 62));
        // The title's string carries markup tags, hence UiStyledText; the other labels are plain
        // UiText.
        var titleText = title.AddComponent<UiStyledText>();
        titleText.text = "<b>Tiltstone</b>  <color=#ffc86b>test scene</color>";
        titleText.fontSize = 38;
        titleText.align = "left";

        var accents = rt.CreateObject("Accents", panel);
        Rect(accents, new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, 66), new Vector2(-24, 116));
        var accentText = accents.AddComponent<UiText>();
        accentText.text = AccentedText;
        accentText.fontSize = 30;
        accentText.align = "left";
        accentText.color = Color.Parse("#f3e7d3");

        var button = rt.CreateObject("Sky Button", canvas);
        Rect(button, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-284, -104), new Vector2(-24, -24));
        button.AddComponent<UiImage>().picture = "rounded";
        var ui = button.AddComponent<UiButton>();
        var cycler = button.AddComponent<SkyCycler>();
        // The action names its component and method as strings. With nameof, renaming SkyCycler or
        // Next either carries over or fails to compile, instead of leaving a dead button.
        ui.onClick.Add(new ButtonAction { target = button, component = nameof(SkyCycler), method = nameof(SkyCycler.Next) });
        var label = rt.CreateObject("Label", button);
        Rect(label, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var labelText = label.AddComponent<UiText>();
        labelText.text = "Next sky";
        labelText.fontSize = 32;
        labelText.bold = true;
        labelText.color = Color.Parse("#3b2a1a");
        var blip = button.AddComponent<AudioSource>();
        blip.clip = Blip();
        // Assigned only now because the AudioSource is added after the cycler; Next does without
        // the sound while this is null.
        cycler.blip = blip;

        var round = rt.CreateObject("Round", canvas);
        // Both sides come to 76, so the circle picture is not stretched into an oval.
        Rect(round, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-100, 24), new Vector2(-24, 100));
        var roundImage = round.AddComponent<UiImage>();
        roundImage.picture = "circle";
        roundImage.color = new Color(0.1f, 0.08f, 0.07f, 0.72f);
        var pause = rt.CreateObject("Pause", round);
        Rect(pause, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var pauseText = pause.AddComponent<UiText>();
        pauseText.text = "II";
        pauseText.bold = true;
        pauseText.fontSize = 30;
    }

    /// <summary>
    /// The size goes to the MeshShape and not to the object, so a child's local offset stays in
    /// plain units. Texture, glow and shadow are left for the caller to set on the returned object.
    /// </summary>
    private static SceneObject Mesh(Runtime rt, string name, SceneObject? parent, Vector3 localPos, string shape, Vector3 size, Color color)
    {
        var o = rt.CreateObject(name, parent);
        o.LocalPosition = localPos;
        var m = o.AddComponent<MeshShape>();
        m.shape = shape;
        m.size = size;
        m.color = color;
        return o;
    }

    /// <summary>
    /// Leaves playOnStart and the colours alone: the caller sets them, or has Bursts play the
    /// effect.
    /// </summary>
    private static ParticleEffect Effect(Runtime rt, string name, SceneObject parent, Vector3 localPos, string kind, float rate, float size, float speed)
    {
        var o = rt.CreateObject(name, parent);
        o.LocalPosition = localPos;
        var fx = o.AddComponent<ParticleEffect>();
        fx.kind = kind; fx.rate = rate; fx.size = size; fx.speed = speed;
        // Fireworks get 2, explosion and splash 1, and any other kind 0, which here applies to the
        // sparks.
        fx.duration = kind == "fireworks" ? 2f : kind is "explosion" or "splash" ? 1f : 0f;
        return fx;
    }

    private static void Rect(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var r = o.AddComponent<UiRect>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.offsetMin = offsetMin; r.offsetMax = offsetMax;
    }

    /// <summary>A rotation whose forward axis points from <paramref name="from"/> to <paramref name="to"/>, with y up.</summary>
    public static Quaternion LookAt(Vector3 from, Vector3 to)
    {
        // The two points must differ, and the direction must not be straight up or down: either
        // case normalises a zero vector and yields NaN.
        var z = Vector3.Normalize(to - from);
        var x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z));
        // Needs no normalising, as z and x are already unit length and at right angles.
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rotated axes go in as rows. Looking along
        // +z gives x = (1, 0, 0) and y = (0, 1, 0), the identity.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Synthesises an eighth of a second of sound, 22050 / 8 = 2756 samples, so the scene needs no
    /// audio file.
    /// </summary>
    private static AudioClip Blip()
    {
        const int rate = 22050;
        var s = new float[rate / 8];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // The bracket climbs from 660 to 1100, but it is multiplied by t again inside the
            // sine, so the pitch heard is the derivative, 660 + 7040t, rising from 660 to about
            // 1540 Hz. The last factor fades the volume evenly to almost nothing, which avoids a
            // click at the end.
            s[i] = 0.3f * MathF.Sin(MathF.Tau * (660 + 440 * t * 8) * t) * (1 - i / (float)s.Length);
        }
        return new AudioClip("blip", s, rate);
    }
}

/// <summary>Rolls its object back and forth across the board, turning it as a ball would.</summary>
public sealed class Roller : Component
{
    public float reach = 2.2f;
    /// <summary>
    /// Serves both as the height of the ball's centre above the board and as the divisor that turns
    /// distance into angle, so it must not be zero.
    /// </summary>
    public float radius = 0.35f;

    protected override void OnFrame()
    {
        // Position and turn both follow from the absolute time, so nothing accumulates and an
        // uneven frame rate causes no drift. At x = 2.2 the angle is -2.2 / 0.35, about one full
        // turn.
        float t = (float)Time.Now;
        float x = reach * MathF.Sin(t * 0.7f);
        Object.LocalPosition = new Vector3(x, radius, -0.4f + 0.6f * MathF.Sin(t * 0.35f));
        // Rolling towards +x turns the ball about -z by distance over radius.
        Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -x / radius);
    }
}

/// <summary>Makes a point light flicker like a flame.</summary>
public sealed class Flicker : Component
{
    /// <summary>
    /// A negative value means the light has not been read yet.
    /// </summary>
    private float baseIntensity = -1;

    protected override void OnFrame()
    {
        var light = GetComponent<Light>();
        if (light == null) return;
        // Read once only: the line below overwrites the intensity, so reading it again would
        // multiply the flicker into itself and darken the light steadily.
        if (baseIntensity < 0) baseIntensity = light.intensity;
        float t = (float)Time.Now;
        // The factor stays between 0.6 and 1, so the torch's 1.6 moves between 0.96 and 1.6. Two
        // sines of unrelated speed keep the pattern from looking regular.
        light.intensity = baseIntensity * (0.8f + 0.12f * MathF.Sin(t * 13f) + 0.08f * MathF.Sin(t * 29f + 1.3f));
    }
}

/// <summary>Fades a light all the way out and back in, every few seconds.</summary>
public sealed class Fader : Component
{
    /// <summary>
    /// Seconds for one whole fade out and back; must not be zero, as it is a divisor.
    /// </summary>
    public float period = 4f;
    private float full = -1;

    protected override void OnFrame()
    {
        var light = GetComponent<Light>();
        if (light == null) return;
        if (full < 0) full = light.intensity;
        // With a period of 4 the light is full at 0 s, half at 1 s, out at 2 s and full again at 4
        // s.
        light.intensity = full * (0.5f + 0.5f * MathF.Cos((float)Time.Now * MathF.Tau / period));
    }
}

/// <summary>Replays burst effects one after the other.</summary>
public sealed class Bursts : Component
{
    public ParticleEffect[] effects = Array.Empty<ParticleEffect>();
    public float interval = 1.1f;
    /// <summary>
    /// The Time.Now value from which the next burst is due; the first comes almost at once.
    /// </summary>
    private double next = 0.05;
    private int index;

    protected override void OnFrame()
    {
        if (effects.Length == 0 || Time.Now < next) return;
        // The index only grows and the remainder wraps it: with three effects, 0, 1, 2, 3 plays
        // the first, second, third and first again.
        effects[index % effects.Length].Play();
        index++;
        // Counted from now and not from the missed due time, so a long stall delays the bursts
        // instead of firing several in quick succession.
        next = Time.Now + interval;
    }
}

/// <summary>Switches between the skies, from the button or the Tab key.</summary>
public sealed class SkyCycler : Component
{
    public AudioSource? blip;

    public void Next()
    {
        var names = RenderSettings.Skies.Keys.ToList();
        int i = names.IndexOf(Runtime.Rendering.Sky);
        // A sky that is not in the list gives i = -1 and so moves to the first one; the last wraps
        // round to the first. The list must not be empty, or the remainder divides by zero.
        Runtime.Rendering.Sky = names[(i + 1) % names.Count];
        blip?.Play();
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.ConsumePress(Key.Tab)) Next();
    }
}
