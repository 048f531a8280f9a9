namespace Tiltstone.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over one physics step: Δv = F / mass × step.</summary>
    Force,
    /// <summary>Newton-seconds, at once: Δv = J / mass.</summary>
    Impulse,
    /// <summary>Units per second, at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Units per second², spread over one physics step, whatever the mass.</summary>
    Acceleration,
}
