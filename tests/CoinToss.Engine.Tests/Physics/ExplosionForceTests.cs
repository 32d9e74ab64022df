/*
 * Checks how rigid bodies answer explosion blasts: direction, spin, falloff with distance, and
 * when the push takes effect. A test builds a PhysicsStage whose callback creates the body and
 * hands it out, applies a blast or force, runs fixed steps where needed, and then reads velocity
 * or position. Gravity is mostly set to zero so that the push alone explains the motion; the
 * sleeping-coin test keeps gravity because its coin must first fall and settle.
 */
using System.Numerics;
using CoinToss.Engine.Physics;

namespace CoinToss.Engine.Tests.Physics;

public sealed class ExplosionForceTests
{
    private const float Radius = 10f;

    [Fact]
    public void A_coin_above_the_centre_flies_straight_up_without_spinning()
    {
        // The build callback fills this in while the stage is being constructed, so it is set
        // before the first use below.
        Rigidbody coin = null!;
        using var stage = new PhysicsStage(s => coin = PhysicsStage.Coin(s, Vector3.Zero), gravity: Vector3.Zero);

        coin.AddExplosionForce(500f, new Vector3(0f, -5f, 0f), Radius);
        stage.Steps(1);

        Assert.True(coin.Velocity.Y > 1f, "velocity " + coin.Velocity);
        Assert.Equal(0f, coin.Velocity.X, 4);
        Assert.Equal(0f, coin.Velocity.Z, 4);
        // A centred push has no lever arm, so only rounding noise is tolerated as spin.
        Assert.True(coin.AngularVelocity.Length() < 1e-3f, "spin " + coin.AngularVelocity);
    }

    [Theory]
    [InlineData(0.4f, 1f)]   // under the right rim: that side goes up, the coin turns about +z
    [InlineData(-0.4f, -1f)] // under the left rim: the other way
    public void A_blast_under_the_rim_pushes_and_spins(float offsetX, float expectedSpinSign)
    {
        Rigidbody coin = null!;
        using var stage = new PhysicsStage(s => coin = PhysicsStage.Coin(s, Vector3.Zero), gravity: Vector3.Zero);

        // At offset 0.4 the push is upwards at x = 0.4, and that arm crossed with +y gives a
        // torque about +z; −0.4 mirrors it.
        coin.AddExplosionForce(500f, new Vector3(offsetX, -1f, 0f), Radius);
        stage.Steps(1);

        Assert.True(coin.Velocity.Y > 0.1f, "velocity " + coin.Velocity);
        Assert.Equal(expectedSpinSign, MathF.Sign(coin.AngularVelocity.Z));
        // Blast and coin centre share the plane z = 0, so the turn must be almost wholly about z;
        // the factor of ten leaves room for solver noise.
        Assert.True(MathF.Abs(coin.AngularVelocity.Z) > 10f * MathF.Abs(coin.AngularVelocity.X), "spin " + coin.AngularVelocity);
    }

    // Ball of radius 0.5 at the origin, centre straight below it: the nearest point is d = depth − 0.5 from the centre.
    [Theory]
    [InlineData(ForceMode.Impulse, 3.5f, 200f * (1f - 3f / Radius))]
    [InlineData(ForceMode.Impulse, 8.5f, 200f * (1f - 8f / Radius))]
    [InlineData(ForceMode.Force, 3.5f, 200f * (1f - 3f / Radius) / 60f)] // one 1/60 s step of the force
    [InlineData(ForceMode.Impulse, 10.5f, 0f)]                          // exactly at the radius: no strength left
    [InlineData(ForceMode.Impulse, 10.6f, 0f)]                          // beyond the radius
    [InlineData(ForceMode.Force, 12f, 0f)]
    public void Strength_falls_off_linearly_to_the_radius(ForceMode mode, float depth, float expectedSpeed)
    {
        const float mass = 2f;
        Rigidbody ball = null!;
        using var stage = new PhysicsStage(s => ball = PhysicsStage.Ball(s, Vector3.Zero, mass), gravity: Vector3.Zero);

        // At depth 3.5 the surface is 3 away, so the strength is 200 × (1 − 0.3) = 140.
        ball.AddExplosionForce(200f, new Vector3(0f, -depth, 0f), Radius, mode: mode);
        stage.Steps(1);

        // The row holds the speed for a mass of 1, so it is divided by the mass: 140 / 2 = 70 for
        // the first row.
        Assert.Equal(expectedSpeed / mass, ball.Velocity.Y, 3);
        Assert.Equal(0f, ball.Velocity.X, 5);
    }

    [Fact]
    public void An_impulse_acts_at_once_and_a_force_only_in_the_next_step()
    {
        Rigidbody impulse = null!, force = null!;
        using var stage = new PhysicsStage(s =>
        {
            // Ten units apart, so the two balls cannot touch and disturb each other's velocity.
            impulse = PhysicsStage.Ball(s, new Vector3(-5f, 0f, 0f));
            force = PhysicsStage.Ball(s, new Vector3(5f, 0f, 0f));
        }, gravity: Vector3.Zero);

        impulse.AddForce(Vector3.UnitY, ForceMode.Impulse);
        // 60 units of force over one 1/60 s step on a mass of 1 give a speed of 1, the same as the
        // impulse.
        force.AddForce(Vector3.UnitY * 60f, ForceMode.Force);
        Assert.Equal(1f, impulse.Velocity.Y, 5);
        Assert.Equal(0f, force.Velocity.Y);

        stage.Steps(1);
        Assert.Equal(1f, force.Velocity.Y, 4);
        stage.Steps(1);
        Assert.Equal(1f, force.Velocity.Y, 4); // one step's worth, not a lasting push
    }

    [Fact]
    public void The_upwards_modifier_tilts_a_side_blast_upwards()
    {
        Rigidbody ball = null!;
        using var stage = new PhysicsStage(s => ball = PhysicsStage.Ball(s, Vector3.Zero), gravity: Vector3.Zero);

        // An impulse shows in the velocity at once, so no step is run before the checks.
        ball.AddExplosionForce(100f, new Vector3(-3f, 0f, 0f), Radius, upwardsModifier: 3f, mode: ForceMode.Impulse);

        Assert.True(ball.Velocity.X > 0f && ball.Velocity.Y > 0f, "velocity " + ball.Velocity);
        // Distance and strength are measured from the true centre, 2.5 away.
        Assert.Equal(100f * (1f - 2.5f / Radius), ball.Velocity.Length(), 3);
    }

    [Fact]
    public void A_coin_asleep_on_the_table_is_thrown_by_a_blast_from_below()
    {
        Rigidbody coin = null!;
        // Gravity is left at the engine's value here, or the coin would never come down and fall
        // asleep.
        using var stage = new PhysicsStage(s =>
        {
            PhysicsStage.Table(s);
            coin = PhysicsStage.Coin(s, new Vector3(0f, 0.2f, 0f));
        });
        stage.Host.RunUntil("the coin at rest", () => coin.IsSleeping, maxFrames: 600);

        // As a toss does it: 10 units under a point just off the middle of the coin's top.
        coin.AddExplosionForce(1000f, coin.Position + new Vector3(0.1f, PhysicsStage.CoinHeight / 2f - 10f, 0f), Radius);
        stage.Steps(10);

        // At rest the coin's centre is about 0.025 above the table top, so 0.5 can only be reached
        // by flying.
        Assert.True(coin.Position.Y > 0.5f, "coin at " + coin.Position);
        Assert.True(coin.AngularVelocity.Length() > 0.1f, "spin " + coin.AngularVelocity);
    }

    [Fact]
    public void Kinematic_bodies_ignore_blasts()
    {
        Rigidbody ball = null!;
        using var stage = new PhysicsStage(s => ball = PhysicsStage.Ball(s, Vector3.Zero), gravity: Vector3.Zero);
        ball.IsKinematic = true;

        ball.AddExplosionForce(100f, new Vector3(0f, -1f, 0f), Radius, mode: ForceMode.Impulse);
        // Steps are run so that a push merely queued for the next step would show up too.
        stage.Steps(2);

        Assert.Equal(Vector3.Zero, ball.Velocity);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
    }
}
