using System.Numerics;
using CoinToss.App.Content;
using CoinToss.AdNetwork;
using CoinToss.App.Scenes.Menus;
using CoinToss.Engine;
using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Particles;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;
using Parlim;
using Zelqo;
using CoinToss.Contract;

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

        // The design on screen is painted on a worker while the rest of the scene is built; the others after the first frame.
        var selected = Selected(scene, designs);
        DesignPainting.Begin([selected]);
        var afterFirstFrame = scene.CreateObject("AfterFirstFrame").AddComponent<AfterFirstFrame>();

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
        TossTable.BuildTray(scene, play, new Material("felt") { Texture = Demo.ProceduralArt.Felt("felt"), Color = new Color(0.9f, 0.95f, 0.9f) },
            new Material("wood") { Texture = GameArt.Wood(), Metallic = 0.15f });

        var (coin, body, settler) = TossTable.BuildCoin(scene, play);
        var coinRenderer = coin.AddComponent<MeshRenderer>();
        coinRenderer.Mesh = Mesh.Cylinder(CoinRadius, CoinThickness, 64);
        coin.AddComponent<Coin>().soundController = soundController;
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
        gameManager._zelqo_ads = AdsSetup.Build(scene, new AdNetworkSettings(), afterFirstFrame.Shown);
        scene.CreateObject("Zelqo_Statistics").AddComponent<Zelqo_Statistics>();

        LaunchTrace.Mark("scene: table and coin built");
        coinModel.coinData = designs.Select(design => ToCoinData(design, design == selected ? DesignPainting.Take(design) : DesignPainting.TakeLater(design, afterFirstFrame.Shown))).ToList();
        LaunchTrace.Mark("scene: coin designs taken");
        UiBuilder.EventSystem(scene);
        var menus = MenusBuilder.Build(scene, coinModel, out var backs);
        var offlineSign = OfflineSign.Build(scene, menus.GameObject);
        if (reconnect is not null)
        {
            reconnect.offlineSign = offlineSign;
        }

        var playScreen = menus.menus[(int)CoinMenuManager.MenuName.Play].GameObject;
        var tossResult = TossResultPanel.Build(scene, playScreen, body, settler);
        var verifier = scene.CreateObject("TossVerifier").AddComponent<TossVerifier>();
        verifier.httpserver = controller.httpserver;
        verifier.controller = controller;
        controller.verifier = verifier;
        verifier.result = tossResult;
        verifier.buildTag = Fairness.ReplayBuild.Tag;
        var labels = tossResult.GameObject.AddComponent<VerifyLabels>();
        labels.verifier = verifier;
        labels.verdict_txt = TossResultPanel.VerdictLine(scene, tossResult);
        labels.world_txt = UiBuilder.Label(scene, playScreen, Commands.WorldCoin, "", UiLayout.At(UiLayout.BottomCenter,
            new Vector2(0f, -PlayScreen.Margin - PlayScreen.ButtonSize.Y - 80f), new Vector2(440f, 26f)), 15f, TextAlignment.MiddleCenter, MenuStyle.Muted);
        var standing = scene.CreateObject("StreakStanding").AddComponent<StreakStanding>();
        standing.httpserver = controller.httpserver;
        standing.verifier = verifier;
        ((MenuStanding)menus.menus[MenusBuilder.StandingMenuId]).standing = standing;
        History.HistoryPanel.Build(scene, menus.menus[(int)CoinMenuManager.MenuName.Play].GameObject, controller,
            () => backs.Open(MenusBuilder.AuditMenuId, (int)CoinMenuManager.MenuName.Play), () => backs.Open(MenusBuilder.StandingMenuId, (int)CoinMenuManager.MenuName.Play));
    }

    /// <summary>The design the coin shows at start: the stored selection, or the first (as the coin model falls back).</summary>
    private static CoinDesign Selected(Scene scene, IReadOnlyList<CoinDesign> designs)
    {
        var store = scene.Runtime.Preferences;
        var id = store.HasKey(Coin_model.SelectedKey) ? store.GetString(Coin_model.SelectedKey) : null;
        return designs.FirstOrDefault(design => design.Id == id) ?? designs[0];
    }

    private static CoinData ToCoinData(CoinDesign design, PaintedDesign painted)
    {
        var (materials, icon) = painted;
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
}
