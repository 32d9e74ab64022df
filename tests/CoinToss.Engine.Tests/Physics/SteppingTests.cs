/*
 * Checks how frame time becomes fixed physics steps, and that motion depends on elapsed time and
 * not on step size. The first test drives a HeadlessHost directly, because PhysicsStage.Steps
 * insists on one step per frame; the others use the stage.
 */
using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;

namespace CoinToss.Engine.Tests.Physics;

public sealed class SteppingTests
{
    /// <summary>
    /// At 1/120 s a frame covers half a step, so the remainder must carry over: ten frames give 5
    /// steps. At 1/3 s a frame is worth 20 steps, of which 8 are taken, so two frames give 16.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 10, 10)]
    [InlineData(1f / 30f, 10, 20)]
    [InlineData(1f / 120f, 10, 5)]
    [InlineData(1f / 3f, 2, 16)]  // a stall: capped at 8 steps a frame, the rest dropped
    public void Frames_take_whole_fixed_steps_from_the_elapsed_time(float frameTime, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(new MemoryLog(), step: frameTime);
        host.Load("s", s => PhysicsStage.Ball(s, Vector3.Zero));
        host.RunFrame();

        host.RunFrames(frames);

        Assert.Equal(expectedSteps, host.Runtime.Physics.StepCount);
    }

    [Fact]
    public void Gravity_and_damping_act_per_second_whatever_the_step()
    {
        static Vector3 VelocityAfterOneSecond(float fixedStep)
        {
            Rigidbody ball = null!;
            using var stage = new PhysicsStage(s => ball = PhysicsStage.Ball(s, Vector3.Zero), gravity: new Vector3(0f, -2f, 0f));
            stage.Physics.FixedStep = fixedStep;
            ball.LinearDamping = 0.5f;
            ball.Velocity = new Vector3(4f, 0f, 0f);
            // Frames and not Steps: at 1/240 s each frame takes four steps, yet 60 frames still
            // make one second.
            stage.Host.RunFrames(60);
            return ball.Velocity;
        }

        var coarse = VelocityAfterOneSecond(1f / 60f);
        var fine = VelocityAfterOneSecond(1f / 240f);

        // Damping of 0.5 for a second leaves 4 × e^−0.5, about 2.43.
        Assert.Equal(4f * MathF.Exp(-0.5f), coarse.X, 2);
        Assert.Equal(coarse.X, fine.X, 2);
        Assert.InRange(coarse.Y, -2f, -1.4f); // −2 m/s² for a second, damped on the way
    }

    [Fact]
    public void Without_gravity_a_body_keeps_its_place()
    {
        Rigidbody ball = null!;
        using var stage = new PhysicsStage(s => ball = PhysicsStage.Ball(s, new Vector3(1f, 2f, 3f)));
        // The stage keeps its gravity, so this switch alone must hold the ball up.
        ball.UseGravity = false;

        stage.Steps(30);

        Assert.Equal(new Vector3(1f, 2f, 3f), ball.Transform.Position);
    }
}
