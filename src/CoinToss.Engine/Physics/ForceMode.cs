namespace CoinToss.Engine.Physics;

/// <summary>How a vector passed to <see cref="Rigidbody.AddForce"/> and its siblings changes the body's motion.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or newton-metres for torque) acting over the next physics step: impulse = value × fixed step.</summary>
    Force,

    /// <summary>An instantaneous change of momentum, in newton-seconds, applied at once.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity, applied at once, whatever the mass.</summary>
    VelocityChange,

    /// <summary>Metres per second squared over the next physics step, whatever the mass.</summary>
    Acceleration,
}
