using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;

namespace CoinToss.Engine.Tests.Physics;

/// <summary>A headless runtime with one scene of bodies, stepped one physics step per frame.</summary>
internal sealed class PhysicsStage : IDisposable
{
    public const float CoinRadius = 0.5f;
    public const float CoinHeight = 0.05f;

    public PhysicsStage(Action<Scene> build, Vector3? gravity = null)
    {
        Host = new HeadlessHost(new MemoryLog());
        Physics.Gravity = gravity ?? Physics.Gravity;
        Host.Load("physics", build);
        // The first frame has no elapsed time: it starts components and takes no step.
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics => Host.Runtime.Physics;

    public Scene Scene => Host.Scene;

    public void Steps(int count)
    {
        var before = Physics.StepCount;
        Host.RunFrames(count);
        Assert.Equal(before + count, Physics.StepCount);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A 10 × 1 × 10 static box whose top face is at <paramref name="top"/>.</summary>
    public static GameObject Table(Scene scene, float top = 0f)
    {
        var table = scene.CreateObject("table");
        table.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        table.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        return table;
    }

    /// <summary>A flat, thin coin: a cylinder on the local Y axis.</summary>
    public static Rigidbody Coin(Scene scene, Vector3 position, bool continuous = true)
    {
        var coin = scene.CreateObject("coin");
        coin.Transform.Position = position;
        var shape = coin.AddComponent<CylinderCollider>();
        shape.Radius = CoinRadius;
        shape.Height = CoinHeight;
        var body = coin.AddComponent<Rigidbody>();
        body.Mass = 0.01f;
        body.EnableContinuousCollision = continuous;
        return body;
    }

    public static Rigidbody Ball(Scene scene, Vector3 position, float mass = 1f)
    {
        var ball = scene.CreateObject("ball");
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }
}
