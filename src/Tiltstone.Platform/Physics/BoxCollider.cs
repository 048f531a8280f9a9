using System.Numerics;

namespace Tiltstone.Platform.Physics;

/// <summary>A box; size is the full extent in local units.</summary>
public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }
