using System.Numerics;

namespace Tiltstone.Platform.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A rigid body on the object. Placeholder surface: the physics work fills it in on the physics engine.</summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    /// <summary>Linear drag per second, engine style: v ← v / (1 + drag·dt) every step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public Freeze constraints = Freeze.None;

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }

    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
}
