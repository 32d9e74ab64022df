using CoinToss.App.Backend;
using CoinToss.App.Demo;
using CoinToss.App.Scenes;
using CoinToss.App.Scenes.Tools;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Platform;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Preferences.SecretStores;
using CoinToss.Engine.Window;

namespace CoinToss.App.Launch;

/// <summary>
/// What a windowed launch makes besides the window, on a worker while the window opens: the run's seed, the
/// settings, the backend (the game's starts after its first frame; a tool scene needs its own while it is built),
/// the preferences, the runtime and the first scene's objects. Nothing else touches them until <see cref="Join"/>;
/// from then on they belong to the thread that runs the frames.
/// </summary>
internal sealed class WindowedStart : IAsyncDisposable
{
    private readonly Task<GameRuntime> _building;
    private DeferredBackend? _deferredBackend;
    private BackendConnection? _readyBackend;
    private PreferencesStore? _preferences;

    private WindowedStart(AppOptions options, SceneCatalog scenes, ToolSceneSettings toolSettings, string dataFolder, ILog log, WindowHost window) =>
        _building = Task.Run(() => BuildAsync(options, scenes, toolSettings, dataFolder, log, window));

    public static WindowedStart Begin(AppOptions options, SceneCatalog scenes, ToolSceneSettings toolSettings, string dataFolder, ILog log, WindowHost window) =>
        new(options, scenes, toolSettings, dataFolder, log, window);

    /// <summary>Waits for the runtime and its scene; on the thread that runs the frames.</summary>
    public GameRuntime Join() => _building.GetAwaiter().GetResult();

    /// <summary>
    /// Once the first frame is on screen: what the scene's start changed in the preferences is written, and the
    /// game's own backend starts now, so neither slows that frame.
    /// </summary>
    public void AfterFirstFrame()
    {
        _preferences?.WriteHeld();
        _deferredBackend?.Start();
    }

    private async Task<GameRuntime> BuildAsync(AppOptions options, SceneCatalog scenes, ToolSceneSettings toolSettings, string dataFolder, ILog log, WindowHost window)
    {
        // Asking the platform's secret store can take a while: the rest is made meanwhile.
        var opening = Task.Run(() => new PreferencesStore(dataFolder, log, secrets: PlatformSecretStore.ForThisMachine()));
        var seed = LaunchSeed.Resolve(options.Seed, log);
        if (options.Scene == GameScene.Name)
        {
            DesignPainting.Cache = PictureCache.ForThisBuild(dataFolder);
            _deferredBackend = DeferredBackend.Prepare(AppSettings.Load(log), dataFolder, log);
        }
        else if (options.Scene != DemoScene.Name)
        {
            _readyBackend = await BackendStarter.StartAsync(AppSettings.Load(log), dataFolder, log).ConfigureAwait(false);
            toolSettings.AdminPassPhrase = _readyBackend.AdminPassPhrase;
        }

        var preferences = _preferences = await opening.ConfigureAwait(false);
        // Written after the first frame (or at the end, when there never is one).
        preferences.HoldWrites();
        LaunchTrace.Mark("preferences ready");
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Log = log,
            Input = window.Input,
            Renderer = window.Renderer,
            AudioDevice = window.AudioDevice,
            Scenes = scenes,
            Seed = seed,
            Preferences = preferences,
            Web = _deferredBackend?.Web,
            Urls = new XdgUrlOpener(log),
            Clipboard = window.Clipboard,
        });
        runtime.BuildFirstScene(options.Scene);
        LaunchTrace.Mark("scene built");
        return runtime;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _building.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The launch has failed with it already; what the worker made before failing is still released below.
        }

        // A run that quits before its first frame still keeps what it changed, its quit's save included.
        _preferences?.WriteHeld();

        if (_deferredBackend is not null)
        {
            await _deferredBackend.DisposeAsync().ConfigureAwait(false);
        }

        if (_readyBackend is not null)
        {
            await _readyBackend.DisposeAsync().ConfigureAwait(false);
        }
    }
}
