using System.Numerics;
using CoinToss.App.Content;
using CoinToss.App.Scenes.Menus;
using CoinToss.Engine;
using CoinToss.Engine.Audio;
using CoinToss.Engine.Particles;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;
using Parlim;
using Zelqo;

namespace CoinToss.App.Scenes;

/// <summary>
/// The game: a coin in a felt tray under a camera that follows its height. Sizes are in metres and chosen to suit
/// the toss's fixed figures (force 100–1500 at a centre 10 units below the touch, radius 10): at that distance the
/// linear fall-off leaves about 3 % of the force, which throws a 60 g coin between a hop and a few metres; a glass lid keeps the hardest tosses below the camera.
/// </summary>
public static class GameScene
{
    public const string Name = "game";

    public const int CoinLayer = 8;
    public const int TouchLayer = 9;

    public const float CoinRadius = 0.5f;
    public const float CoinThickness = 0.08f;
    public const float CoinMass = 0.06f;

    /// <summary>Inner size of the tray; its walls keep the coin in view.</summary>
    public const float TraySize = 5.6f;
    public const float WallHeight = 0.7f;

    /// <summary>Height of the invisible lid over the tray: well below the camera, which starts 6 m above the table.</summary>
    public const float LidHeight = 4f;

    /// <summary>Camera height above the coin, as the camera follow keeps it.</summary>
    public const float CameraHeight = 6f;

    public static void Build(Scene scene) => Build(scene, CoinDesigns.All);

    public static void Build(Scene scene, IReadOnlyList<CoinDesign> designs)
    {
        var log = scene.Runtime.Log;

        // Painted on workers while the rest of the scene is built (unless the App began earlier), collected for the menus.
        DesignPainting.Begin(designs);

        // Before every localized label, so the first texts already come in the start language.
        var languages = scene.CreateObject("LanguageManager").AddComponent<LanguageManager>();
        languages.languageData = GameTexts.Create();
        languages.language_default = LanguageChoice.FromSystem(scene.Runtime.Device.SystemLanguage);

        // The settings of this run's store: a model left from an earlier runtime would read and write another store.
        _ = new GameSettins_model();

        var manager = scene.CreateObject("GameManager");
        var gameManager = manager.AddComponent<GameManager>();
        var coinModel = manager.AddComponent<Coin_model>();
        manager.AddComponent<SelectedCoinIcon>().Coins = coinModel;

        var sounds = scene.CreateObject("Sounds");
        var soundController = sounds.AddComponent<SoundController>();
        var emitter = new GameObject("SoundEmitter");
        emitter.AddComponent<AudioSource>();
        emitter.AddComponent<SoundEmitter>();
        soundController.soundEmitterPrefab = emitter.Transform;
        soundController.audios = GameSounds.Load(log);

        var light = scene.CreateObject("Sun");
        light.Transform.LookAt(new Vector3(-0.35f, -1f, -0.55f));
        light.AddComponent<Light>().Intensity = 1.1f;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, CoinThickness / 2f + CameraHeight, 2.6f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 0.15f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 46f;
        // The tray is framed for a 4:3 window; a narrower one widens the view so its walls stay in sight.
        camera.MinimumAspect = 4f / 3f;
        camera.Background = new Color(0.09f, 0.1f, 0.13f);
        var follow = cameraObject.AddComponent<CameraController>();
        follow.smooth = 1.5f;

        var play = scene.CreateObject("Game");
        BuildTray(scene, play);

        var coin = scene.CreateObject("Coin", play);
        coin.Layer = CoinLayer;
        coin.Transform.Position = new Vector3(0f, CoinThickness / 2f, 0f);
        var shape = coin.AddComponent<CylinderCollider>();
        shape.Radius = CoinRadius;
        shape.Height = CoinThickness;
        shape.Restitution = 0.35f;
        shape.Friction = 0.45f;
        var body = coin.AddComponent<Rigidbody>();
        body.Mass = CoinMass;
        body.EnableContinuousCollision = true;
        body.AngularDamping = 0.3f;
        var coinRenderer = coin.AddComponent<MeshRenderer>();
        coinRenderer.Mesh = Mesh.Cylinder(CoinRadius, CoinThickness, 64);
        coin.AddComponent<Coin>().soundController = soundController;
        var settler = coin.AddComponent<CoinSettler>();
        settler.coin = body;
        settler.radius = CoinRadius;
        follow.coint = coin.Transform;

        // The touch volume covers the whole tray (it only follows the coin's height, so it must reach wherever
        // the coin lies) and is a trigger: only rays see it.
        var touch = scene.CreateObject("TouchDetection", play);
        touch.Layer = TouchLayer;
        var volume = touch.AddComponent<BoxCollider>();
        volume.Size = new Vector3(TraySize, 0.4f, TraySize);
        volume.IsTrigger = true;

        var indicator = scene.CreateObject("TouchForce", play);
        // Faces the camera: the plane's normal (+Y) turned onto the camera's back axis.
        indicator.Transform.Rotation = cameraObject.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var ring = indicator.AddComponent<MeshRenderer>();
        ring.Mesh = Mesh.Plane(3f, 3f);
        ring.Material = new Material("charge") { Texture = GameArt.ChargeRing(), Color = new Color(1f, 1f, 1f, 0.95f) };

        var fx = scene.CreateObject("TossFx", play);
        var sparks = fx.AddComponent<ParticleSystem>();
        sparks.BurstCount = 40;
        sparks.ConeAngle = 180f;
        sparks.SpeedMin = 0.4f;
        sparks.SpeedMax = 1.4f;
        sparks.StartSize = 0.08f;
        sparks.EndSize = 0.01f;
        sparks.GravityModifier = 0.2f;
        sparks.Texture = GameArt.Spark();

        var controller = scene.CreateObject("GameController").AddComponent<GameController>();
        controller.soundController = soundController;
        controller.touchForce_texture = indicator;
        controller.cubeTection = touch.Transform;
        controller.cameraMain = camera;
        controller.coin = body;
        controller.layerHit = LayerMask.Of(TouchLayer);
        controller.particlesFx_tr = fx.Transform;
        controller.particlesFx_ps = sparks;
        controller.coinRenderer = coinRenderer;

        // Without a configured backend (tests, tools) the game plays offline.
        BackendReconnect? reconnect = null;
        if (HTTPServer.DefaultServerPath.Length > 0)
        {
            var client = scene.CreateObject("HTTPServer");
            controller.httpserver = client.AddComponent<HTTPServer>();
            reconnect = client.AddComponent<BackendReconnect>();
            reconnect.httpserver = controller.httpserver;
        }

        gameManager.gameController = controller;
        gameManager.game_go = play;
        gameManager.coinModel = coinModel;
        gameManager._zelqo_ads = AdsSetup.Build(scene);
        scene.CreateObject("Zelqo_Statistics").AddComponent<Zelqo_Statistics>();

        coinModel.coinData = designs.Select(ToCoinData).ToList();
        UiBuilder.EventSystem(scene);
        var menus = MenusBuilder.Build(scene, coinModel);
        var offlineSign = OfflineSign.Build(scene, menus.GameObject);
        if (reconnect is not null)
        {
            reconnect.offlineSign = offlineSign;
        }

        TossResultPanel.Build(scene, menus.menus[(int)CoinMenuManager.MenuName.Play].GameObject, body, settler);
    }

    private static CoinData ToCoinData(CoinDesign design)
    {
        var (materials, icon) = DesignPainting.Take(design);
        return new CoinData
        {
            _id = design.Id,
            _googleId = "cointoss." + design.Id,
            _iosId = "cointoss." + design.Id,
            ico = icon,
            m_borde = materials.Edge,
            m_cara = materials.Heads,
            m_cruz = materials.Tails,
            defaultBought = design.DefaultBought,
            displayName = design.DisplayName,
        };
    }

    private static void BuildTray(Scene scene, GameObject play)
    {
        var felt = new Material("felt") { Texture = Demo.ProceduralArt.Felt("felt"), Color = new Color(0.9f, 0.95f, 0.9f) };
        var wood = new Material("wood") { Texture = GameArt.Wood(), Metallic = 0.15f };

        const float thickness = 0.3f;
        var floor = scene.CreateObject("Table", play);
        // The felt ends under the walls' outer faces: a wider window sees past the tray, and felt there would look like a second table.
        var floorSize = new Vector3(TraySize + 2f * thickness, 0.5f, TraySize + 2f * thickness);
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = floorSize;
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = Mesh.Box(floorSize);
        floorRenderer.Material = felt;

        var half = TraySize / 2f + thickness / 2f;
        Wall(scene, play, wood, "WallNorth", new Vector3(0f, WallHeight / 2f, -half), new Vector3(TraySize + 2f * thickness, WallHeight, thickness));
        Wall(scene, play, wood, "WallSouth", new Vector3(0f, WallHeight / 2f, half), new Vector3(TraySize + 2f * thickness, WallHeight, thickness));
        Wall(scene, play, wood, "WallWest", new Vector3(-half, WallHeight / 2f, 0f), new Vector3(thickness, WallHeight, TraySize));
        Wall(scene, play, wood, "WallEast", new Vector3(half, WallHeight / 2f, 0f), new Vector3(thickness, WallHeight, TraySize));

        // A 45° fillet along the foot of each wall, so a coin that lands leaning on a wall slides back onto the felt
        // instead of standing there on its edge.
        const float fillet = 0.5f;
        var reach = half - thickness / 2f;
        Fillet(scene, play, wood, "FilletNorth", new Vector3(0f, 0f, -reach), Vector3.UnitX, TraySize, fillet);
        Fillet(scene, play, wood, "FilletSouth", new Vector3(0f, 0f, reach), Vector3.UnitX, TraySize, fillet);
        Fillet(scene, play, wood, "FilletWest", new Vector3(-reach, 0f, 0f), Vector3.UnitZ, TraySize, fillet);
        Fillet(scene, play, wood, "FilletEast", new Vector3(reach, 0f, 0f), Vector3.UnitZ, TraySize, fillet);

        // Glass above the walls: invisible, it keeps a hard toss from leaving the tray sideways.
        const float glassHeight = LidHeight - WallHeight;
        Glass(scene, play, "GlassNorth", new Vector3(0f, WallHeight + glassHeight / 2f, -half), new Vector3(TraySize, glassHeight, thickness));
        Glass(scene, play, "GlassSouth", new Vector3(0f, WallHeight + glassHeight / 2f, half), new Vector3(TraySize, glassHeight, thickness));
        Glass(scene, play, "GlassWest", new Vector3(-half, WallHeight + glassHeight / 2f, 0f), new Vector3(thickness, glassHeight, TraySize));
        Glass(scene, play, "GlassEast", new Vector3(half, WallHeight + glassHeight / 2f, 0f), new Vector3(thickness, glassHeight, TraySize));
        Glass(scene, play, "GlassLid", new Vector3(0f, LidHeight + thickness / 2f, 0f), new Vector3(TraySize + 1f, thickness, TraySize + 1f));
    }

    private static void Wall(Scene scene, GameObject parent, Material material, string name, Vector3 position, Vector3 size)
    {
        var wall = scene.CreateObject(name, parent);
        wall.Transform.Position = position;
        var collider = wall.AddComponent<BoxCollider>();
        collider.Size = size;
        // Slippery: a coin cannot stay propped against a wall it cannot grip.
        collider.Friction = 0f;
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(size);
        renderer.Material = material;
    }

    /// <summary>A square bar turned 45° about <paramref name="axis"/>, centred on the corner between floor and wall.</summary>
    private static void Fillet(Scene scene, GameObject parent, Material material, string name, Vector3 corner, Vector3 axis, float length, float side)
    {
        var bar = scene.CreateObject(name, parent);
        bar.Transform.Position = corner;
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, MathF.PI / 4f);
        var size = axis == Vector3.UnitX ? new Vector3(length, side, side) : new Vector3(side, side, length);
        var collider = bar.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Friction = 0.1f;
        var renderer = bar.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(size);
        renderer.Material = material;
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
