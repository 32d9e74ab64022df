/*
 * Assembles the demo scene: camera, light, table, coin, status text and the component that runs
 * the toss. Build creates the parts first and wires them into DemoToss last, because that
 * component needs the camera, the coin's body and the text. The coin's layer, size and material
 * order are shared assumptions between the physics, the picture and the toss logic.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.App.Demo;

/// <summary>A coin on a table under a camera; the coin can be tossed with the mouse.</summary>
public static class DemoScene
{
    public const string Name = "demo";
    /// <summary>
    /// A layer number, not a mask: it goes on the coin as it is and through LayerMask.Of for the
    /// toss's raycast.
    /// </summary>
    public const int CoinLayer = 8;

    /// <summary>Coin measures in metres: a large coin, so the force figures of the toss suit it.</summary>
    public const float CoinRadius = 0.5f;
    public const float CoinThickness = 0.08f;

    public static void Build(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 5f, 4.5f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.MinimumAspect = 4f / 3f;

        var light = scene.CreateObject("Sun");
        light.Transform.LookAt(new Vector3(-0.4f, -1f, -0.6f));
        light.AddComponent<Light>().Intensity = 1.1f;

        var table = scene.CreateObject("Table");
        // Half the table's 0.5 thickness below zero, which puts its top at y = 0. The coin's
        // height relies on that.
        table.Transform.Position = new Vector3(0f, -0.25f, 0f);
        var tableSize = new Vector3(14f, 0.5f, 14f);
        table.AddComponent<BoxCollider>().Size = tableSize;
        var tableRenderer = table.AddComponent<MeshRenderer>();
        tableRenderer.Mesh = Mesh.Box(tableSize);
        tableRenderer.Material = new Material("felt") { Texture = ProceduralArt.Felt("felt") };

        var gold = new Color(0.95f, 0.76f, 0.33f);
        var coin = scene.CreateObject("Coin");
        coin.Layer = CoinLayer;
        // The centre sits at 0.04 + 0.005 = 0.045, leaving a 0.005 gap so the coin starts clear of
        // the table and drops onto it.
        coin.Transform.Position = new Vector3(0f, CoinThickness / 2f + 0.005f, 0f);
        var collider = coin.AddComponent<CylinderCollider>();
        collider.Radius = CoinRadius;
        collider.Height = CoinThickness;
        var body = coin.AddComponent<Rigidbody>();
        body.Mass = 0.01f;
        // The coin is only 0.08 thick, so at speed it could otherwise pass through the table
        // between physics steps.
        body.EnableContinuousCollision = true;
        var coinRenderer = coin.AddComponent<MeshRenderer>();
        coinRenderer.Mesh = Mesh.Cylinder(CoinRadius, CoinThickness);
        // The order must match the cylinder mesh's parts, with heads on the local up side, since
        // DemoToss reads an upward Up vector as heads.
        coinRenderer.Materials =
        [
            new Material("edge") { Texture = ProceduralArt.CoinEdge("edge", gold), Metallic = 0.9f },
            new Material("heads") { Texture = ProceduralArt.CoinFace("heads", gold, star: true), Metallic = 0.9f },
            new Material("tails") { Texture = ProceduralArt.CoinFace("tails", gold, star: false), Metallic = 0.9f },
        ];

        scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        var statusObject = scene.CreateObject("Status");
        statusObject.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(600f, 40f));
        var status = statusObject.AddComponent<Text>();
        status.FontSize = 26f;
        status.Content = "Press on the coin, hold, release";

        var toss = scene.CreateObject("Toss").AddComponent<DemoToss>();
        toss.Camera = camera;
        toss.Coin = body;
        toss.Status = status;
        toss.CoinLayer = LayerMask.Of(CoinLayer);
    }
}
