/*
 * Builds a complete, playable coin table for the other tests and runs it frame by frame without a
 * window. The constructor clears the static instances, opens the preferences, creates the host and
 * loads the scene, which calls Build; by the time it returns, the properties that tests reach into
 * are filled. Tests then script Input, call RunFrames and read the components, the log or the list
 * of clips that a spy component collects. Disposing ends the host and removes the preferences
 * folder only if the stage made it, which is what lets two stages share one folder.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Particles;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.Web;

namespace CoinToss.Game.Tests.Game;

/// <summary>
/// A small game scene on the headless host: a table, a coin with its touch volume, camera above, and the
/// game's components wired as the real scene wires them. The preferences folder outlives the host, so a
/// second stage over the same folder is a restart.
/// </summary>
internal sealed class GameStage : IDisposable
{
    /// <summary>
    /// The touch volume is put on this layer and the controller's hit mask is made from it; if the
    /// two differed, presses would find nothing.
    /// </summary>
    public const int TouchLayer = 9;
    /// <summary>
    /// The camera looks at the origin, where the touch volume is centred, so a press here lands on
    /// it.
    /// </summary>
    public static readonly Vector2 ScreenCentre = new(400f, 300f);

    private readonly PreferencesStore _preferences;
    /// <summary>
    /// True when the caller gave no folder. A folder that was passed in stays on disk, and the
    /// caller has to delete it.
    /// </summary>
    private readonly bool _ownsFolder;

    public GameStage(string? preferencesFolder = null, Action<GameStage>? configure = null, IWebClient? web = null)
    {
        // Both singletons are static and would otherwise carry over from the previous stage, so
        // they are cleared before the scene creates new components.
        GameManager.ResetInstance();
        GameSettins_model.ResetInstance();
        _ownsFolder = preferencesFolder is null;
        Folder = preferencesFolder ?? Directory.CreateTempSubdirectory("cointoss-game-").FullName;
        _preferences = new PreferencesStore(Folder, Log);
        // A step of 1/64 s is exact in binary, so times turn into whole frames without drift: 0.25
        // s is 16 frames and 0.5 s is 32.
        Host = new HeadlessHost(Log, step: 1f / 64f, preferences: _preferences, web: web);
        // Must be set before Load, because Build invokes it.
        Configure = configure;
        Host.Load("game", Build);
    }

    public MemoryLog Log { get; } = new();
    public string Folder { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input => Host.Input;
    public PreferencesStore Preferences => _preferences;
    public Action<GameStage>? Configure { get; }

    /// <summary>
    /// The null! on these properties holds only until Build assigns them inside the constructor.
    /// </summary>
    public GameManager Manager { get; private set; } = null!;
    public GameController Controller { get; private set; } = null!;
    public Coin_model Coins { get; private set; } = null!;
    public Rigidbody Coin { get; private set; } = null!;
    public MeshRenderer CoinRenderer { get; private set; } = null!;
    public GameObject PlayArea { get; private set; } = null!;
    public GameObject Indicator { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public SoundController Sounds { get; private set; } = null!;
    public Coin CoinSound { get; private set; } = null!;

    /// <summary>Emitters made so far, with the clip each played.</summary>
    public List<string> Played { get; } = [];

    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>
    /// The host is shut down before its preferences folder is deleted, so nothing in it is still
    /// using the folder.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder)
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>
    /// Material names derive from the id, so a test can tell which design the coin wears: "euro"
    /// gives "euro edge", "euro heads" and "euro tails".
    /// </summary>
    public static CoinData Design(string id, bool bought = true) => new()
    {
        _id = id,
        m_borde = new Material(id + " edge"),
        m_cara = new Material(id + " heads"),
        m_cruz = new Material(id + " tails"),
        defaultBought = bought,
    };

    private void Build(Scene scene)
    {
        var managerObject = scene.CreateObject("GameManager");
        Manager = managerObject.AddComponent<GameManager>();
        Coins = managerObject.AddComponent<Coin_model>();
        // The order matters: a fresh install wears the first design. The third is the only one not
        // bought.
        Coins.coinData = [Design("euro"), Design("dollar"), Design("gold", bought: false)];

        var soundObject = scene.CreateObject("Sounds");
        Sounds = soundObject.AddComponent<SoundController>();
        // Created with new instead of through the scene, so the prefab is a template and does not
        // turn up when tests search the scene for emitters.
        var emitter = new GameObject("emitter");
        emitter.AddComponent<AudioSource>();
        emitter.AddComponent<SoundEmitter>();
        Sounds.soundEmitterPrefab = emitter.Transform;
        // Indexes 0 to 2 are used directly by the sound tests. Two entries share the name
        // "impacto" so that a request by name has to draw between them.
        Sounds.audios =
        [
            new AudioFile { name = "coin", file = Clip("coin", 0.5f) },
            new AudioFile { name = "impacto", file = Clip("impacto_1", 0.1f) },
            new AudioFile { name = "impacto", file = Clip("impacto_2", 0.1f) },
        ];

        var cameraObject = scene.CreateObject("Main Camera");
        // The small z offset keeps the view from pointing exactly down, where it would be parallel
        // to the vertical axis and the camera's roll would be undefined.
        cameraObject.Transform.Position = new Vector3(0f, 6f, 0.01f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        Camera = cameraObject.AddComponent<Camera>();
        var follow = cameraObject.AddComponent<CameraController>();

        PlayArea = scene.CreateObject("Game");
        var table = scene.CreateObject("Table", PlayArea);
        // The box is 1 thick and centred at -0.5, so its top lies at y = 0.
        table.Transform.Position = new Vector3(0f, -0.5f, 0f);
        table.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        var coinObject = scene.CreateObject("Coin", PlayArea);
        // With a height of 0.08 the coin's underside starts at 0.01, just above the table, so it
        // drops and settles in the first frames.
        coinObject.Transform.Position = new Vector3(0f, 0.05f, 0f);
        var shape = coinObject.AddComponent<CylinderCollider>();
        shape.Radius = 0.5f;
        shape.Height = 0.08f;
        Coin = coinObject.AddComponent<Rigidbody>();
        Coin.Mass = 0.05f;
        // The coin is thin: at 5 units per second it travels about 0.078 in one step, nearly its
        // whole thickness, so checks at step ends alone could let it pass through the table.
        Coin.EnableContinuousCollision = true;
        CoinRenderer = coinObject.AddComponent<MeshRenderer>();
        CoinSound = coinObject.AddComponent<Coin>();
        CoinSound.soundController = Sounds;
        follow.coint = coinObject.Transform;

        var touch = scene.CreateObject("Touch", PlayArea);
        touch.Layer = TouchLayer;
        var volume = touch.AddComponent<BoxCollider>();
        volume.Size = new Vector3(4f, 0.5f, 4f);
        // The coin rests inside this volume, so it has to be a trigger and not a solid body.
        volume.IsTrigger = true;

        Indicator = scene.CreateObject("Indicator", PlayArea);
        var fx = scene.CreateObject("Fx", PlayArea);
        var particles = fx.AddComponent<ParticleSystem>();

        Controller = scene.CreateObject("GameController").AddComponent<GameController>();
        Controller.soundController = Sounds;
        Controller.touchForce_texture = Indicator;
        Controller.cubeTection = touch.Transform;
        Controller.cameraMain = Camera;
        Controller.coin = Coin;
        Controller.layerHit = LayerMask.Of(TouchLayer);
        Controller.particlesFx_tr = fx.Transform;
        Controller.particlesFx_ps = particles;
        Controller.coinRenderer = CoinRenderer;

        Manager.gameController = Controller;
        Manager.game_go = PlayArea;
        Manager.coinModel = Coins;
        // Runs after all the wiring and before the first frame, so a test can replace any part and
        // start-up sees the replacement.
        Configure?.Invoke(this);

        // Hands the spy the stage's own list, so what it notes is readable through Played.
        scene.CreateObject("Spy").AddComponent<EmitterSpy>().Played = Played;
    }

    /// <summary>
    /// The samples are all zero; only name and length matter. At 8000 samples a second, 0.5 s takes
    /// 4000.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.FromSamples(name, new float[(int)(seconds * 8000)], 8000);

    /// <summary>Notes each clip an emitter is given, the frame it is given, by name; pooled emitters count once per clip.</summary>
    private sealed class EmitterSpy : Component
    {
        /// <summary>
        /// The last plays count noted for each emitter. It tells a reused emitter's new clip from
        /// one that is still sounding.
        /// </summary>
        private readonly Dictionary<SoundEmitter, int> _seenPlays = [];
        public List<string> Played { get; set; } = [];

        protected override void LateUpdate()
        {
            foreach (var emitter in Scene.FindComponents<SoundEmitter>())
            {
                // An emitter not met before yields 0, so its first play differs and is noted.
                // After that the name is added only when the count moves, not on each frame the
                // clip lasts.
                _seenPlays.TryGetValue(emitter, out var seen);
                if (emitter.started && emitter.plays != seen)
                {
                    _seenPlays[emitter] = emitter.plays;
                    Played.Add(emitter.GetComponent<AudioSource>()!.Clip!.Name);
                }
            }
        }
    }
}
