using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Physics;

namespace CoinToss.Bench;

/// <summary>Pose and velocities of one moving body: what both worlds are reset to between measured stretches.</summary>
internal readonly record struct BodyState(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity)
{
    public static BodyState Of(Rigidbody body) => new(body.Position, body.Rotation, body.Velocity, body.AngularVelocity);

    public static List<(Rigidbody Body, BodyState State)> Snapshot(Scene scene) =>
        [.. scene.FindComponents<Rigidbody>().Where(b => !b.IsKinematic).Select(b => (b, Of(b)))];

    /// <summary>Through the game's own route: the transform teleports the body, the velocities are set on it.</summary>
    public void ApplyTo(Rigidbody body)
    {
        body.Transform.Position = Position;
        body.Transform.Rotation = Rotation;
        body.Velocity = Velocity;
        body.AngularVelocity = AngularVelocity;
    }
}
