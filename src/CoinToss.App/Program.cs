using CoinToss.App;
using CoinToss.App.Backend;
using CoinToss.App.Content;
using CoinToss.App.Demo;
using CoinToss.App.Scenes;
using CoinToss.App.Scenes.Tools;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Platform;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Preferences.SecretStores;
using CoinToss.Engine.Window;

if (IconExport.TryRun(args, out var iconExitCode))
{
    return iconExitCode;
}

if (!AppOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

var toolSettings = new ToolSceneSettings();
var scenes = new SceneCatalog()
    .Add(GameScene.Name, GameScene.Build)
    .Add(DemoScene.Name, DemoScene.Build)
    .AddToolScenes(toolSettings);
if (options.ListScenes)
{
    foreach (var name in scenes.Names)
    {
        Console.WriteLine(name);
    }

    return 0;
}

if (!scenes.Contains(options.Scene))
{
    Console.Error.WriteLine("No scene named \"" + options.Scene + "\". Scenes: " + string.Join(", ", scenes.Names));
    return 2;
}

var dataFolder = DataFolder.Resolve();
DataFolder.Ensure(dataFolder);
using var log = new Log(Log.DefaultFilePath(dataFolder));
var preferences = new PreferencesStore(dataFolder, log, secrets: PlatformSecretStore.ForThisMachine());

// The demo tosses a coin and nothing else; every other scene talks to the backend, embedded unless configured.
await using var backend = options.Scene == DemoScene.Name
    ? null
    : await BackendStarter.StartAsync(AppSettings.Load(log), dataFolder, log);
toolSettings.AdminPassPhrase = backend?.AdminPassPhrase ?? "";

if (options.Headless)
{
    using var headless = new HeadlessHost(log, scenes, seed: options.Seed, preferences: preferences);
    headless.Runtime.LoadScene(options.Scene);
    if (options.ExitCode)
    {
        return SuiteExitCode.Run(headless, log);
    }

    var frames = options.Frames ?? 600;
    headless.RunFrames(frames);
    log.Info("Ran " + frames + " headless frames of scene " + options.Scene);
    return 0;
}

if (!WindowHost.TryOpenDisplay(out var reason))
{
    Console.Error.WriteLine("CoinToss needs a graphical display: " + reason);
    Console.Error.WriteLine("Start it from a desktop session, or run without a window: --headless --frames N");
    return 3;
}

using var window = new WindowHost(new WindowOptions { Title = "CoinToss" });
using var runtime = new GameRuntime(new RuntimeOptions
{
    Log = log,
    Input = window.Input,
    Renderer = window.Renderer,
    AudioDevice = window.AudioDevice,
    Scenes = scenes,
    Seed = options.Seed,
    Preferences = preferences,
    Urls = new XdgUrlOpener(log),
});
runtime.LoadScene(options.Scene);
window.Run(runtime);
return 0;
