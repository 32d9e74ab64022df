/*
 * Checks what a game sees of the physics: collision messages, resting contact, triggers,
 * teleporting and removal. Each test builds a PhysicsStage whose callback creates the objects,
 * advances it by a fixed number of steps and reads poses or recorded hits. Recorder is the probe:
 * it notes each collision its object is told of and where the object was at that moment.
 */
using System.Numerics;
using CoinToss.Engine.Physics;

namespace CoinToss.Engine.Tests.Physics;

public sealed class CollisionTests
{
    private sealed class Recorder : Component
    {
        public List<Collision> Hits { get; } = [];

        /// <summary>Where its own object was when told: the step must be over, poses written.</summary>
        public List<Vector3> PositionsWhenTold { get; } = [];

        protected override void OnCollisionEnter(Collision collision)
        {
            Hits.Add(collision);
            PositionsWhenTold.Add(Transform.Position);
        }
    }

    [Fact]
    public void Collision_enter_reaches_enabled_components_of_both_objects_each_seeing_the_other()
    {
        Rigidbody coin = null!;
        Recorder onCoin = null!, onTable = null!, disabled = null!;
        using var stage = new PhysicsStage(s =>
        {
            var table = PhysicsStage.Table(s);
            onTable = table.AddComponent<Recorder>();
            coin = PhysicsStage.Coin(s, new Vector3(0f, 1f, 0f));
            onCoin = coin.GameObject.AddComponent<Recorder>();
            disabled = coin.GameObject.AddComponent<Recorder>();
            // Sits on the same object as onCoin, so its empty list can only be due to being
            // disabled.
            disabled.Enabled = false;
        });

        stage.Steps(90);

        Assert.NotEmpty(onCoin.Hits);
        var coinHit = onCoin.Hits[0];
        var tableHit = onTable.Hits[0];
        Assert.Equal("table", coinHit.Other.Name);
        Assert.IsType<BoxCollider>(coinHit.Collider);
        // The table has a collider but no body, so the coin is given null here, while the table is
        // given the coin's body.
        Assert.Null(coinHit.Rigidbody);
        Assert.Same(coin.GameObject, tableHit.Other);
        Assert.Same(coin, tableHit.Rigidbody);
        // Each contact is reported once to either side, so the two counts must match, bounces
        // included.
        Assert.Equal(onCoin.Hits.Count, onTable.Hits.Count);
        Assert.Empty(disabled.Hits);

        // Dropped from 1 m: met at about 4.4 m/s; to the coin the table comes up, to the table the coin goes down.
        Assert.InRange(coinHit.RelativeVelocity.Y, 3.5f, 5f);
        Assert.Equal(-coinHit.RelativeVelocity.Y, tableHit.RelativeVelocity.Y, 4);
        Assert.InRange(coinHit.Point.Y, -0.05f, 0.05f);
        // The position read inside the callback must already be the one at the table; a pose not
        // yet written back would still show the coin higher up.
        Assert.InRange(onCoin.PositionsWhenTold[0].Y, -0.05f, 0.2f);
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(-60f)] // a quarter of its 0.05 thickness would be crossed in far less than one substep
    public void A_thin_coin_thrown_down_lands_and_rests_on_the_table(float downwardSpeed)
    {
        Rigidbody coin = null!;
        using var stage = new PhysicsStage(s =>
        {
            PhysicsStage.Table(s);
            coin = PhysicsStage.Coin(s, new Vector3(0f, 2f, 0f));
        });

        coin.Velocity = new Vector3(0f, downwardSpeed, 0f);
        stage.Steps(300);

        // At rest the centre lies half a thickness above the table top at height 0: 0.05 / 2 =
        // 0.025. A coin that had tunnelled through would be far below.
        Assert.Equal(PhysicsStage.CoinHeight / 2f, coin.Transform.Position.Y, 2);
        Assert.True(coin.Velocity.Length() < 0.05f, "still moving at " + coin.Velocity);
        Assert.True(Vector3.Dot(coin.Transform.Up, Vector3.UnitY) > 0.99f, "lies tilted: up = " + coin.Transform.Up);
    }

    [Fact]
    public void Triggers_let_bodies_through_and_raise_no_collision()
    {
        Rigidbody ball = null!;
        Recorder onBall = null!;
        using var stage = new PhysicsStage(s =>
        {
            var volume = s.CreateObject("volume");
            volume.Transform.Position = new Vector3(0f, -2f, 0f);
            // The ball starts 2 above this box's centre and falls straight at it. Had the box been
            // solid, the ball would have been stopped near -2 instead of passing -4.
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            ball = PhysicsStage.Ball(s, Vector3.Zero);
            onBall = ball.GameObject.AddComponent<Recorder>();
        });

        stage.Steps(60);

        Assert.True(ball.Position.Y < -4f, "ball at " + ball.Position);
        Assert.Empty(onBall.Hits);
    }

    [Fact]
    public void Setting_the_transform_of_a_moving_body_teleports_it_and_it_falls_from_there()
    {
        Rigidbody coin = null!;
        using var stage = new PhysicsStage(s =>
        {
            PhysicsStage.Table(s);
            coin = PhysicsStage.Coin(s, new Vector3(0f, 0.5f, 0f));
        });
        // Lets the coin drop onto the table first, so the teleport has to override a pose that the
        // simulation has been writing.
        stage.Steps(120);

        coin.Transform.Position = new Vector3(2f, 5f, 0f);
        stage.Steps(1);

        Assert.Equal(2f, coin.Transform.Position.X, 3);
        // One step of falling takes only a little off the height of 5. If the body had kept its
        // old pose, the coin would still be down at the table.
        Assert.InRange(coin.Transform.Position.Y, 4.9f, 5f);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world()
    {
        Rigidbody coin = null!;
        // Without gravity the coin stays in the ray's path, so the later miss can only come from
        // its removal.
        using var stage = new PhysicsStage(s => coin = PhysicsStage.Coin(s, Vector3.Zero), gravity: Vector3.Zero);
        var down = new Rendering.Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY);
        // Proves that the ray does hit while the coin exists; without this the final check could
        // pass for a badly aimed ray.
        Assert.True(stage.Physics.Raycast(down, 100f, LayerMask.All, out _));

        stage.Scene.Destroy(coin.GameObject);
        // Runs a step between the destruction and the second ray, so the test asks only that the
        // body is gone by then.
        stage.Steps(1);

        Assert.False(stage.Physics.Raycast(down, 100f, LayerMask.All, out _));
    }
}
