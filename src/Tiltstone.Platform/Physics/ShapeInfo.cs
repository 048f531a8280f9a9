namespace Tiltstone.Platform.Physics;

/// <summary>What the world knows about one engine shape.</summary>
internal sealed class ShapeInfo
{
    public ShapeInfo(Collider collider, PhysicsBody home) { Collider = collider; Home = home; }
    public readonly Collider Collider;
    public readonly PhysicsBody Home;
    /// <summary>Set for boxes of level geometry: their faces may have coplanar neighbours.</summary>
    public SeamBox? Seam;
}
