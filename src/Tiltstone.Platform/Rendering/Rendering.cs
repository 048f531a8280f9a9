using System.Globalization;
using System.Numerics;

namespace Tiltstone.Platform.Rendering;

/// <summary>A colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = White;
        string s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (#rrggbb or #rrggbbaa)");

    public Color WithAlpha(float a) => this with { A = a };

    public string ToHex() =>
        $"#{(int)MathF.Round(R * 255):x2}{(int)MathF.Round(G * 255):x2}{(int)MathF.Round(B * 255):x2}{(int)MathF.Round(A * 255):x2}";

    public override string ToString() => ToHex();
}

/// <summary>The look of an object: a primitive mesh with a material. Several objects make a composite.</summary>
public sealed class MeshShape : Component
{
    /// <summary>box, sphere, cylinder, cone, plane or capsule.</summary>
    public string shape = "box";
    /// <summary>Full size in local units (diameter for round shapes; height along y).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Local offset from the object's position.</summary>
    public Vector3 offset = Vector3.Zero;
    public Color color = Color.White;
    public Color emissive = Color.Black;
    /// <summary>Optional procedural texture: "", "noise", "checker", "stripes", "bricks", "sand", "water".</summary>
    public string texture = "";
    public bool castShadow = true;

    public static readonly string[] Shapes = { "box", "sphere", "cylinder", "cone", "plane", "capsule" };
}

/// <summary>A surface look that can be swapped at run time: a character's skin colour, for instance.</summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.White;
    public Color emissive = Color.Black;
    /// <summary>A procedural texture name, as for <see cref="MeshShape.texture"/>.</summary>
    public string texture = "";
}

/// <summary>
/// Shows a swappable material on the mesh of its object (a character's skin), and a darker shade of
/// it on the parts listed in <see cref="shaded"/> (ears, crest), so that the whole creature changes colour.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>Meshes painted in the skin's colour times <see cref="shade"/>.</summary>
    public List<MeshShape> shaded = new();
    public float shade = 0.75f;

    private Material? material;

    /// <summary>The material shown; null until one is set (the mesh keeps its own look).</summary>
    public Material? Material
    {
        get => material;
        set
        {
            material = value;
            if (value == null) return;
            var mesh = Object.GetComponent<MeshShape>();
            if (mesh != null)
            {
                mesh.color = value.color;
                mesh.emissive = value.emissive;
                mesh.texture = value.texture;
            }
            var c = value.color;
            foreach (var part in shaded) part.color = new Color(c.R * shade, c.G * shade, c.B * shade, c.A);
        }
    }
}

/// <summary>A light. Enabled and intensity are what the game changes.</summary>
public sealed class Light : Component
{
    /// <summary>directional or point.</summary>
    public string kind = "directional";
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of a point light, world units.</summary>
    public float range = 10f;
}

/// <summary>The camera the scene is drawn from: its object's position and forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 45f;
    /// <summary>Draws the interface canvas (the camera tagged "MainCamera" in the game).</summary>
    public bool drawsInterface = true;
    /// <summary>
    /// When set, a picture-in-picture camera: it draws only the objects under its own parent, over the
    /// interface, inside this interface rectangle (the selection screen's turning preview). The scene's
    /// main camera is the first camera without one.
    /// </summary>
    public Ui.UiRect? viewport;
}

/// <summary>A particle effect described in content; the desktop renderer animates it.</summary>
public sealed class ParticleEffect : Component
{
    /// <summary>fire, sparks, explosion, splash, fireworks or smoke.</summary>
    public string kind = "sparks";
    public Color color = new(1f, 0.6f, 0.2f);
    public Color color2 = new(1f, 0.9f, 0.4f);
    /// <summary>Particles per second for continuous effects, or per burst.</summary>
    public float rate = 30f;
    /// <summary>Seconds a burst lasts; 0 for a continuous effect that runs until stopped.</summary>
    public float duration = 0f;
    public float size = 0.15f;
    public float speed = 2f;
    public bool playOnStart;

    private double startedAt = -1;

    public bool IsPlaying => startedAt >= 0 && (duration <= 0 || Time.Now - startedAt < duration);

    /// <summary>Game time the effect last started, or -1 when stopped.</summary>
    public double StartedAt => startedAt;

    public void Play() => startedAt = Time.Now;
    public void Stop() => startedAt = -1;

    protected internal override void OnSceneStart()
    {
        if (playOnStart) Play();
    }
}

/// <summary>A sky: a gradient from horizon to zenith, with optional stars.</summary>
public sealed record SkyLook(string Name, Color Horizon, Color Zenith, bool Stars);

/// <summary>Scene-wide looks: the sky the renderer draws, switchable at run time.</summary>
public sealed class RenderSettings
{
    public static readonly IReadOnlyDictionary<string, SkyLook> Skies = new Dictionary<string, SkyLook>
    {
        ["menu"] = new("menu", Color.Parse("#3a4f7a"), Color.Parse("#0d1430"), true),
        ["cemetery"] = new("cemetery", Color.Parse("#2b3a5c"), Color.Parse("#080d22"), true),
        ["desert"] = new("desert", Color.Parse("#f2a65a"), Color.Parse("#b8552a"), false),
        ["snake"] = new("snake", Color.Parse("#6fc7b8"), Color.Parse("#1d5f63"), false),
    };

    /// <summary>Name of the sky being drawn.</summary>
    public string Sky { get; set; } = "menu";

    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
}
