using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// Turns contact begins into bumps. A character pushed against a prop bounces off it by a hair and
/// touches it again, perhaps several times; a player means one bump by that. So a touch counts only
/// when the character has been clear of the prop since its last bump: farther than the prop's
/// footprint, its own radius and a small margin.
/// </summary>
public sealed class BumpFilter
{
    /// <summary>World units of clear floor between the character and the prop that make it "gone".</summary>
    public const float Margin = 0.15f;

    private SceneObject? bumper;
    private bool clear = true;

    /// <summary>Whether this touch of <paramref name="who"/> is a new bump of <paramref name="prop"/>.</summary>
    public bool IsNewBump(Component prop, SceneObject who)
    {
        if (!clear && who == bumper) return false;
        bumper = who;
        clear = false;
        return true;
    }

    /// <summary>Called every frame by the prop: notes when the last bumper has rolled clear.</summary>
    public void Follow(Component prop)
    {
        if (clear || bumper == null) return;
        if (!bumper.ActiveInHierarchy || Flat(bumper.Position - prop.Object.Position).Length() > Reach(prop.Object, bumper)) clear = true;
    }

    private static float Reach(SceneObject prop, SceneObject who)
    {
        float half = prop.GetComponent<BoxCollider>() is { } box
            ? new Vector2(box.size.X / 2, box.size.Z / 2).Length() + new Vector2(box.center.X, box.center.Z).Length()
            : 0.5f;
        float radius = who.GetComponent<SphereCollider>()?.radius ?? 0.3f;
        return half + radius + Margin;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
