namespace Blockfield.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> turns its vector into a change of velocity at the next fixed step.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons acting over the step: Δv = F / mass · dt.</summary>
    Force,

    /// <summary>An acceleration acting over the step, whatever the mass: Δv = a · dt.</summary>
    Acceleration,

    /// <summary>An impulse applied at once: Δv = J / mass.</summary>
    Impulse,

    /// <summary>A change of velocity applied at once, whatever the mass: Δv = v.</summary>
    VelocityChange,
}
