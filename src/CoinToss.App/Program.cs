using System.Diagnostics;
using System.Globalization;
using CoinToss.App;
using CoinToss.App.Backend;
using CoinToss.App.Content;
using CoinToss.App.Demo;
using CoinToss.App.Launch;
using CoinToss.App.Scenes;
using CoinToss.App.Scenes.Tools;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Platform;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Preferences.SecretStores;
using CoinToss.Engine.Window;

LaunchTrace.Mark("main entered");
if (IconExport.TryRun(args, out var iconExitCode))
{
    return iconExitCode;
}

// Ctrl+C, SIGTERM and SIGHUP end the game as closing its window does, from the first line on.
using var signals = new QuitSignals();

if (!AppOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

if (TossCommands.TryRun(options, Console.Out, Console.Error, out var tossExitCode))
{
    return tossExitCode;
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

// Said first, before anything else is opened or logged: without a display there is nothing more to do.
if (!options.Headless && !WindowHost.TryOpenDisplay(out var reason))
{
    Console.Error.WriteLine("CoinToss needs a graphical display: " + reason);
    Console.Error.WriteLine("Start it from a desktop session, or run without a window: --headless --frames N");
    return 3;
}

if (!options.Headless)
{
    WindowHost.PreloadGraphicsDriver();
}

LaunchTrace.Mark("display checked");
var dataFolder = DataFolder.Resolve();
DataFolder.Ensure(dataFolder);

// One copy per data folder: two would each start a server on it and overwrite each other's preferences with
// what they read at their start. Taken before the log opens, and let go last (after the quit notification saved).
using var instance = SingleInstance.TryAcquire(dataFolder);
if (instance is null)
{
    var asked = SingleInstance.AskRunningCopyToRaise(dataFolder);
    Console.WriteLine("CoinToss is already running" + (asked ? "; its window is brought to the front." : "."));
    return 0;
}

using var log = new Log(Log.DefaultFilePath(dataFolder));
signals.Arrived += signal => log.Info("Quitting on " + signal);
LaunchTrace.Mark("log opened");

if (options.AutoToss is { } autoTosses)
{
    return TossCommands.AutoToss(autoTosses, LaunchSeed.Resolve(options.Seed, log), log);
}

if (options.Headless)
{
    // Asking the platform's secret store can take a while: the backend starts meanwhile.
    var opening = Task.Run(() => new PreferencesStore(dataFolder, log, secrets: PlatformSecretStore.ForThisMachine()));
    var seed = LaunchSeed.Resolve(options.Seed, log);
    // The demo tosses a coin and nothing else; every other scene talks to the backend, embedded unless configured.
    await using var backend = options.Scene == DemoScene.Name
        ? null
        : await BackendStarter.StartAsync(AppSettings.Load(log), dataFolder, log);
    toolSettings.AdminPassPhrase = backend?.AdminPassPhrase ?? "";
    using var headless = new HeadlessHost(log, scenes, seed: seed, preferences: await opening);
    signals.Attach(headless.Runtime);
    headless.Runtime.LoadScene(options.Scene);
    if (options.ExitCode)
    {
        return SuiteExitCode.Run(headless, log);
    }

    var ran = headless.RunFramesUntilQuit(options.Frames ?? 600);
    if (!headless.Quit(HeadlessQuit.RequestWait))
    {
        log.Warning("Headless run: requests still unanswered after " + HeadlessQuit.RequestWait.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s; quitting without them.");
    }

    log.Info("Ran " + ran + " headless frames of scene " + options.Scene);
    return 0;
}

WindowedStart? starting = null;
using var window = new WindowHost(new WindowOptions
{
    Title = "CoinToss",
    Log = log,
    RaiseRequested = instance.TakeRaiseRequest,
    // The interface scales with the window; below this its smallest text (15 units) would drop under 12 pixels.
    MinimumWidth = 640,
    MinimumHeight = 480,
    FirstFrameDrawn = () =>
    {
        log.Info("First frame drawn " + (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s after launch");
        LaunchTrace.Mark("first frame logged");
        starting?.AfterFirstFrame();
    },
});

// The seed, the backend, the preferences, the runtime and its first scene's objects are made on a worker while this
// thread opens the window. The scene's creation steps (Awake, OnEnable) and every frame then run here.
await using var started = starting = WindowedStart.Begin(options, scenes, toolSettings, dataFolder, log, window);
window.Open();
// Waited for, not awaited: the loop must stay on the thread that opened the window.
using var runtime = started.Join();
LaunchTrace.Mark("scene joined");
signals.Attach(runtime);
window.Run(runtime);
return 0;
