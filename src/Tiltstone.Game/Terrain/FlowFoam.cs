using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Terrain;

/// <summary>
/// Flecks of foam drifting on a water's surface with its current, so the player sees which way the water
/// flows and how fast, and sees it turn when the current changes. Purely a look; it moves nothing else.
/// </summary>
public sealed class FlowFoam : Component
{
    /// <summary>The surface the flecks drift over: its size along local x and z, world units.</summary>
    public Vector2 area = new(4f, 4f);
    /// <summary>Height of the surface above the water object's origin.</summary>
    public float surface = 0.05f;
    public int count = 10;
    /// <summary>World units per second of drift for one unit of current.</summary>
    public float drift = 0.12f;
    public Color color = new(0.85f, 0.95f, 1f, 0.7f);

    private readonly List<SceneObject> flecks = new();
    private Water? water;

    protected override void OnSceneStart()
    {
        water = GetComponent<Water>();
        for (int i = 0; i < count; i++)
        {
            var fleck = Runtime.CreateObject("Foam" + i, Object);
            fleck.LocalPosition = new Vector3(Random.Range(-0.5f, 0.5f) * area.X, surface, Random.Range(-0.5f, 0.5f) * area.Y);
            float s = Random.Range(0.12f, 0.26f);
            // Flecks keep their own size on a water scaled to its basin.
            var lossy = Object.LossyScale;
            fleck.LocalScale = new Vector3(1f / Math.Max(lossy.X, 1e-3f), 1f, 1f / Math.Max(lossy.Z, 1e-3f));
            // A flat fleck seen from above: a sphere costs far more triangles for the same look.
            fleck.AddComponent(new MeshShape { shape = "disc", size = new Vector3(s, 0.02f, s * 1.8f), color = color, castShadow = false });
            flecks.Add(fleck);
        }
    }

    protected override void OnFrame()
    {
        if (water == null) return;
        var flow = water.Flow;
        if (flow == Vector2.Zero) return;
        // The current is along world axes; the flecks move in the water's own frame, wrapping at its edges.
        var world = new Vector3(flow.X, 0, flow.Y) * drift * Time.DeltaTime;
        var local = Vector3.Transform(world, Quaternion.Inverse(Object.Rotation));
        var lossy = Object.LossyScale;
        local /= new Vector3(Math.Max(lossy.X, 1e-3f), 1f, Math.Max(lossy.Z, 1e-3f));
        float heading = MathF.Atan2(local.X, local.Z);
        foreach (var f in flecks)
        {
            var p = f.LocalPosition + local with { Y = 0 };
            p.X = Wrap(p.X, area.X);
            p.Z = Wrap(p.Z, area.Y);
            f.LocalPosition = p;
            f.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        }
    }

    private static float Wrap(float v, float size)
    {
        float half = size / 2f;
        if (v > half) return v - size;
        if (v < -half) return v + size;
        return v;
    }
}
