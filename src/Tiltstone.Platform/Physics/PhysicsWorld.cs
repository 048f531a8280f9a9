namespace Tiltstone.Platform.Physics;

/// <summary>The runtime's physics world. Placeholder: the physics work builds it on the physics engine.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    internal void Step(float dt) { _ = runtime; _ = dt; }
}
