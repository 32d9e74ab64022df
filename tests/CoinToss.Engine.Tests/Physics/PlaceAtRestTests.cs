using System.Numerics;
using CoinToss.Engine.Physics;

namespace CoinToss.Engine.Tests.Physics;

public sealed class PlaceAtRestTests
{
    // Clear of the table, as a toss puts the coin down: a body put down touching is caught by the engine's next contact search, whatever it did before.
    private static readonly Vector3 Start = new(0.4f, PhysicsStage.CoinHeight / 2f + 0.0014f, -0.3f);
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

    // Where the throw's blast lies from the start: off the middle, so the coin spins and its rim dips at once.
    private static readonly Vector3 OffCentre = new(0.15f, -10f, 0.05f);

    // Frames the coin falls before a first throw; the rest of a history it spends flying and coming to lie.
    private const int DropFrames = 30;

    private static (PhysicsStage Stage, Rigidbody Coin) Table()
    {
        Rigidbody coin = null!;
        var stage = new PhysicsStage(s =>
        {
            PhysicsStage.Table(s);
            coin = PhysicsStage.Coin(s, new Vector3(-1f, 0.6f, 1f));
        });
        return (stage, coin);
    }

    /// <summary>A drop and a first throw, <paramref name="frames"/> in all: the coin comes to lie with contacts the engine remembers.</summary>
    private static void History(PhysicsStage stage, Rigidbody coin, int frames)
    {
        if (frames == 0)
        {
            return;
        }

        stage.Steps(DropFrames);
        coin.AddExplosionForce(900f, coin.Position - new Vector3(0.2f, 10f, 0f), 10f);
        stage.Steps(frames - DropFrames);
    }

    /// <summary>
    /// Puts the coin down at the start pose after <paramref name="before"/> frames of its own history, then throws it.
    /// <paramref name="asleep"/> says whether the engine had put the coin to rest by then.
    /// </summary>
    private static int[] ThrowAfter(int before, bool asleep = false, Vector3? blast = null, bool prewarmed = false)
    {
        var (stage, coin) = Table();
        using (stage)
        {
            if (prewarmed)
            {
                var told = coin.GameObject.AddComponent<Collisions>();
                stage.Physics.Prewarm(coin);
                Assert.Empty(told.Hits);
            }

            History(stage, coin, before);
            Assert.Equal(asleep, coin.IsSleeping);

            coin.PlaceAtRest(Start, Turned);
            Assert.Equal(Vector3.Zero, coin.Velocity);
            coin.AddExplosionForce(1200f, Start + (blast ?? OffCentre), 10f);
            stage.Steps(400);
            var p = coin.Transform.Position;
            var q = coin.Transform.Rotation;
            return [.. new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits)];
        }
    }

    /// <summary>Put down while still in flight, with contacts and warm-start impulses of its own, and once the engine has put it to sleep.</summary>
    [Theory]
    [InlineData(60, false)]
    [InlineData(900, true)]
    public void A_coin_put_down_afresh_moves_as_one_that_was_never_anywhere_else(int history, bool asleep)
    {
        Assert.Equal(ThrowAfter(0), ThrowAfter(history, asleep));
    }

    /// <summary>
    /// Still awake, but after a second of lying still: the engine puts such a body to sleep in its next step, and
    /// a body put down without forgetting that would sleep there with its throw in it, and never fly. Thrown
    /// straight up, so no new contact in that step wakes it either.
    /// </summary>
    [Fact]
    public void A_coin_put_down_a_frame_before_the_engine_would_put_it_to_sleep_flies_as_a_fresh_one()
    {
        int framesUntilAsleep;
        var (stage, coin) = Table();
        using (stage)
        {
            History(stage, coin, DropFrames);
            framesUntilAsleep = DropFrames;
            while (!coin.IsSleeping)
            {
                Assert.True(framesUntilAsleep < 2000, "the coin never fell asleep");
                stage.Steps(1);
                framesUntilAsleep++;
            }
        }

        var straightUp = new Vector3(0f, -10f, 0f);
        Assert.Equal(ThrowAfter(0, blast: straightUp), ThrowAfter(framesUntilAsleep - 1, asleep: false, blast: straightUp));
    }

    /// <summary>The engine's pools grown for every contact the coin could make: a step with contacts it never touched.</summary>
    [Fact]
    public void A_coin_whose_pools_were_warmed_moves_as_one_that_was_not_and_heard_of_no_collision()
    {
        Assert.Equal(ThrowAfter(0), ThrowAfter(0, prewarmed: true));
    }

    private sealed class Collisions : Component
    {
        public List<Collision> Hits { get; } = [];

        protected override void OnCollisionEnter(Collision collision) => Hits.Add(collision);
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
