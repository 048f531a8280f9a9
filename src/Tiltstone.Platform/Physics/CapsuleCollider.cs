namespace Tiltstone.Platform.Physics;

/// <summary>A capsule along an axis (0 x, 1 y, 2 z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
}
