using System.Numerics;
using CoinToss.Engine.Physics;

namespace CoinToss.Engine.Tests.Physics;

public sealed class PlaceAtRestTests
{
    private static readonly Vector3 Start = new(0.4f, PhysicsStage.CoinHeight / 2f, -0.3f);
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

    /// <summary>Puts the coin down at the start pose after <paramref name="before"/> frames of its own history, then throws it.</summary>
    private static int[] ThrowAfter(int before)
    {
        Rigidbody coin = null!;
        using var stage = new PhysicsStage(s =>
        {
            PhysicsStage.Table(s);
            coin = PhysicsStage.Coin(s, new Vector3(-1f, 0.6f, 1f));
        });
        if (before > 0)
        {
            // A drop and a first throw: the coin comes to lie with contacts the engine remembers.
            stage.Steps(before / 2);
            coin.AddExplosionForce(900f, coin.Position - new Vector3(0.2f, 10f, 0f), 10f);
            stage.Steps(before - before / 2);
        }

        coin.PlaceAtRest(Start, Turned);
        Assert.Equal(Vector3.Zero, coin.Velocity);
        coin.AddExplosionForce(1200f, Start + new Vector3(0.15f, -10f, 0.05f), 10f);
        stage.Steps(400);
        var p = coin.Transform.Position;
        var q = coin.Transform.Rotation;
        return [.. new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits)];
    }

    [Theory]
    [InlineData(60)]
    [InlineData(300)]
    public void A_coin_put_down_afresh_moves_as_one_that_was_never_anywhere_else(int history)
    {
        Assert.Equal(ThrowAfter(0), ThrowAfter(history));
    }

    [Fact]
    public void Putting_down_drops_a_force_queued_before_it()
    {
        Rigidbody coin = null!;
        using var stage = new PhysicsStage(s =>
        {
            PhysicsStage.Table(s);
            coin = PhysicsStage.Coin(s, Start);
        });
        coin.AddForce(new Vector3(0f, 500f, 0f));

        coin.PlaceAtRest(Start, Quaternion.Identity);
        stage.Steps(1);

        Assert.True(coin.Velocity.Y < 0.1f, "the queued force still acted: " + coin.Velocity);
    }
}
