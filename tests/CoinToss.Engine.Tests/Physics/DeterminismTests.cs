/*
 * Plays the same coin toss twice, each time in a newly built stage, and requires the final poses
 * to agree to the last bit. Toss sets up the scene and runs 600 frames; within them Tosser waits,
 * then pushes the coin once with a random strength. The result repeats only if the random source
 * and the physics both do.
 */
using System.Numerics;
using CoinToss.Engine.Physics;

namespace CoinToss.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>Throws the coin once it has settled, with a strength drawn from the runtime's seeded random, as a toss does.</summary>
    private sealed class Tosser : Component
    {
        public Rigidbody Coin { get; set; } = null!;
        public bool Tossed { get; private set; }

        protected override void Update()
        {
            // Gives the coin 90 frames to settle, and the flag limits the push to one.
            if (Tossed || Clock.FrameCount < 90)
            {
                return;
            }

            // NextDouble stays below 1, so the force runs from 300 up to, but not including, 1300.
            var force = 300f + (float)Runtime.Random.NextDouble() * 1000f;
            var touched = Coin.Position + new Vector3(0.13f, PhysicsStage.CoinHeight / 2f, -0.07f);
            // The blast starts 10 below an off-centre point on the coin's top face, so the push is
            // slightly tilted and not straight up.
            Coin.AddExplosionForce(force, touched - new Vector3(0f, 10f, 0f), 10f);
            Tossed = true;
        }
    }

    private static (Vector3 Position, Quaternion Rotation, float Peak) Toss()
    {
        Rigidbody coin = null!;
        Tosser tosser = null!;
        using var stage = new PhysicsStage(s =>
        {
            PhysicsStage.Table(s);
            coin = PhysicsStage.Coin(s, new Vector3(0f, 0.3f, 0f));
            tosser = s.CreateObject("tosser").AddComponent<Tosser>();
            tosser.Coin = coin;
        });

        var peak = 0f;
        for (var frame = 0; frame < 600; frame++)
        {
            stage.Host.RunFrame();
            // Tracked during the run because the final pose cannot tell whether the coin ever left
            // the table.
            peak = MathF.Max(peak, coin.Transform.Position.Y);
        }

        Assert.True(tosser.Tossed);
        return (coin.Transform.Position, coin.Transform.Rotation, peak);
    }

    [Fact]
    public void The_same_toss_twice_ends_in_the_same_pose_bit_for_bit()
    {
        var first = Toss();
        var second = Toss();

        // Two coins that never moved would match as well, so the flight is checked before the
        // poses.
        Assert.True(first.Peak > 1f, "the coin never flew: peak " + first.Peak);
        Assert.Equal(Bits(first.Position, first.Rotation), Bits(second.Position, second.Rotation));
    }

    private static int[] Bits(Vector3 p, Quaternion q) =>
        [.. new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits)];
}
