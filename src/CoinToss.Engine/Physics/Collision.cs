using System.Numerics;

namespace CoinToss.Engine.Physics;

/// <summary>
/// What a component learns when its body starts touching another. A value, not an object: a coin bouncing on
/// its tray is told of contacts all through a toss, and a copy per contact would give the collector work.
/// </summary>
public readonly struct Collision
{
    public required GameObject Other { get; init; }

    /// <summary>The other object's collider that was touched.</summary>
    public Collider? Collider { get; init; }

    /// <summary>The other object's moving body; null when it is static.</summary>
    public Rigidbody? Rigidbody { get; init; }

    /// <summary>A point of contact in world space.</summary>
    public Vector3 Point { get; init; }

    /// <summary>
    /// Velocity of the other body relative to this one at the start of the step in which they met, so an impact
    /// reads as the approach speed rather than what is left after the solver has stopped the bodies.
    /// </summary>
    public Vector3 RelativeVelocity { get; init; }
}
