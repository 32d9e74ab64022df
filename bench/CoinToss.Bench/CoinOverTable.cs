/*
 * Builds a benchmark scene from a camera, a box without a Rigidbody and a thin cylinder that
 * starts out moving, so it passes no launch step and FrameBench snapshots the coin after one
 * frame.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;

namespace CoinToss.Bench;

/// <summary>The default scene: a thin coin with continuous collision tumbling upwards over a static table.</summary>
internal static class CoinOverTable
{
    public static BenchScene Scene { get; } = new("coin-over-table", Build);

    private static void Build(Scene scene)
    {
        var eye = scene.CreateObject("camera");
        eye.Transform.Position = new Vector3(0f, 6f, 4f);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>();

        var table = scene.CreateObject("table");
        // Centred half its height below zero, the box has its top face at y = 0.
        table.Transform.Position = new Vector3(0f, -0.5f, 0f);
        table.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);

        var coin = scene.CreateObject("coin");
        coin.Transform.Position = new Vector3(0f, 1f, 0f);
        var shape = coin.AddComponent<CylinderCollider>();
        shape.Radius = 0.5f;
        shape.Height = 0.08f;
        var body = coin.AddComponent<Rigidbody>();
        body.Mass = 0.01f;
        body.EnableContinuousCollision = true;
        // FrameBench restores the coin every 60 frames; a slower climb could bring table contact
        // into the timing.
        body.Velocity = new Vector3(0.3f, 7f, 0.2f);
        body.AngularVelocity = new Vector3(9f, 0.5f, 4f);
    }
}
