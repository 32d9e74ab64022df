using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Game;

namespace CoinToss.App.Scenes;

/// <summary>
/// The physical part of the game: the felt tray with its walls, fillets and glass, and the coin with its settler.
/// The play screen dresses it (looks, sounds, camera); the audit and replays step it bare, so every toss, seen
/// or not, meets the same bodies.
/// </summary>
public static class TossTable
{
    /// <summary>The tray; without materials its parts are not drawn (a world that is only stepped).</summary>
    public static void BuildTray(Scene scene, GameObject play, Material? felt = null, Material? wood = null)
    {
        const float thickness = 0.3f;
        var floor = scene.CreateObject("Table", play);
        // The felt ends under the walls' outer faces: a wider window sees past the tray, and felt there would look like a second table.
        var floorSize = new Vector3(GameScene.TraySize + 2f * thickness, 0.5f, GameScene.TraySize + 2f * thickness);
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = floorSize;
        Draw(floor, Mesh.Box(floorSize), felt);

        var half = GameScene.TraySize / 2f + thickness / 2f;
        var tray = GameScene.TraySize;
        var wallHeight = GameScene.WallHeight;
        Wall(scene, play, wood, "WallNorth", new Vector3(0f, wallHeight / 2f, -half), new Vector3(tray + 2f * thickness, wallHeight, thickness));
        Wall(scene, play, wood, "WallSouth", new Vector3(0f, wallHeight / 2f, half), new Vector3(tray + 2f * thickness, wallHeight, thickness));
        Wall(scene, play, wood, "WallWest", new Vector3(-half, wallHeight / 2f, 0f), new Vector3(thickness, wallHeight, tray));
        Wall(scene, play, wood, "WallEast", new Vector3(half, wallHeight / 2f, 0f), new Vector3(thickness, wallHeight, tray));

        // A 45° fillet along the foot of each wall, so a coin that lands leaning on a wall slides back onto the felt
        // instead of standing there on its edge.
        const float fillet = 0.5f;
        var reach = half - thickness / 2f;
        Fillet(scene, play, wood, "FilletNorth", new Vector3(0f, 0f, -reach), Vector3.UnitX, tray, fillet);
        Fillet(scene, play, wood, "FilletSouth", new Vector3(0f, 0f, reach), Vector3.UnitX, tray, fillet);
        Fillet(scene, play, wood, "FilletWest", new Vector3(-reach, 0f, 0f), Vector3.UnitZ, tray, fillet);
        Fillet(scene, play, wood, "FilletEast", new Vector3(reach, 0f, 0f), Vector3.UnitZ, tray, fillet);

        // Glass above the walls: invisible, it keeps a hard toss from leaving the tray sideways.
        var glassHeight = GameScene.LidHeight - wallHeight;
        Glass(scene, play, "GlassNorth", new Vector3(0f, wallHeight + glassHeight / 2f, -half), new Vector3(tray, glassHeight, thickness));
        Glass(scene, play, "GlassSouth", new Vector3(0f, wallHeight + glassHeight / 2f, half), new Vector3(tray, glassHeight, thickness));
        Glass(scene, play, "GlassWest", new Vector3(-half, wallHeight + glassHeight / 2f, 0f), new Vector3(thickness, glassHeight, tray));
        Glass(scene, play, "GlassEast", new Vector3(half, wallHeight + glassHeight / 2f, 0f), new Vector3(thickness, glassHeight, tray));
        Glass(scene, play, "GlassLid", new Vector3(0f, GameScene.LidHeight + thickness / 2f, 0f), new Vector3(tray + 1f, thickness, tray + 1f));
    }

    /// <summary>The coin lying flat, heads up, in the middle of the tray, and the settler that brings it to rest.</summary>
    public static (GameObject Coin, Rigidbody Body, CoinSettler Settler) BuildCoin(Scene scene, GameObject play)
    {
        var coin = scene.CreateObject("Coin", play);
        coin.Layer = GameScene.CoinLayer;
        coin.Transform.Position = new Vector3(0f, GameScene.CoinThickness / 2f, 0f);
        var shape = coin.AddComponent<CylinderCollider>();
        shape.Radius = GameScene.CoinRadius;
        shape.Height = GameScene.CoinThickness;
        shape.Restitution = 0.35f;
        shape.Friction = 0.45f;
        var body = coin.AddComponent<Rigidbody>();
        body.Mass = GameScene.CoinMass;
        body.EnableContinuousCollision = true;
        body.AngularDamping = 0.3f;
        var settler = coin.AddComponent<CoinSettler>();
        settler.coin = body;
        settler.radius = GameScene.CoinRadius;
        return (coin, body, settler);
    }

    private static void Draw(GameObject part, Mesh mesh, Material? material)
    {
        if (material is null)
        {
            return;
        }

        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    private static void Wall(Scene scene, GameObject parent, Material? material, string name, Vector3 position, Vector3 size)
    {
        var wall = scene.CreateObject(name, parent);
        wall.Transform.Position = position;
        var collider = wall.AddComponent<BoxCollider>();
        collider.Size = size;
        // Slippery: a coin cannot stay propped against a wall it cannot grip.
        collider.Friction = 0f;
        Draw(wall, Mesh.Box(size), material);
    }

    /// <summary>A square bar turned 45° about <paramref name="axis"/>, centred on the corner between floor and wall.</summary>
    private static void Fillet(Scene scene, GameObject parent, Material? material, string name, Vector3 corner, Vector3 axis, float length, float side)
    {
        var bar = scene.CreateObject(name, parent);
        bar.Transform.Position = corner;
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, MathF.PI / 4f);
        var size = axis == Vector3.UnitX ? new Vector3(length, side, side) : new Vector3(side, side, length);
        var collider = bar.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Friction = 0.1f;
        Draw(bar, Mesh.Box(size), material);
    }

    private static void Glass(Scene scene, GameObject parent, string name, Vector3 position, Vector3 size)
    {
        var glass = scene.CreateObject(name, parent);
        glass.Transform.Position = position;
        var collider = glass.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Friction = 0f;
    }
}
