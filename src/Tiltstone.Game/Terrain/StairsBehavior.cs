using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Terrain;

/// <summary>Long stairs: a character that arrives faster than 1 unit a second keeps that speed up them for 5 s.</summary>
public class StairsBehavior : StairsBase
{
    protected override float ResetTime => 5f;

    protected override void Hold(RigidBody body)
    {
        float along = HeldSpeed;
        if ((type == 0 || type == 1) && Math.Abs(along) > 1f) SetAlong(body, along);
    }
}
