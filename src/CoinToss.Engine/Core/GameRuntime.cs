using CoinToss.Engine.Core;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.Routines;

namespace CoinToss.Engine;

/// <summary>
/// The engine's main loop and its services. One frame, in this order (the only place the order is defined):
/// <list type="number">
/// <item>clock: the frame's game time and frame time;</item>
/// <item>input: touches, pointer, keys; the UI takes the touches that begin on its widgets;</item>
/// <item>start steps of components that became live since the last frame;</item>
/// <item>physics: fixed-rate steps for the elapsed time, collision notifications after each step;</item>
/// <item>per-frame steps (Update) in component creation order;</item>
/// <item>delayed calls that are due;</item>
/// <item>routines waiting for the next frame, for seconds, for an operation or a condition;</item>
/// <item>late steps (LateUpdate), then audio: voices start and end by the game clock;</item>
/// <item>rendering;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destruction of objects marked during the frame, then a requested scene load.</item>
/// </list>
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly IInputSource? _inputSource;
    private readonly IRenderer? _renderer;
    private string? _pendingScene;
    private bool _inFrame;
    private bool _creationStepsPending;
    private readonly string? _temporaryFolder;
    private readonly Web.HttpFormPost? _ownedWebClient;
    private readonly Web.TrackedWebClient _web;

    // Set from signal handlers and other threads; read by the host's loop on the main thread.
    private volatile bool _quitRequested;

    [ThreadStatic]
    private static GameRuntime? _current;

    /// <summary>
    /// The runtime driving this thread: set when a runtime is created and at the start of each of its frames.
    /// Plain game objects that are not components (settings models, say) reach the preferences store through it.
    /// </summary>
    public static GameRuntime Current => _current ?? throw new InvalidOperationException("No game runtime runs on this thread.");

    public static bool HasCurrent => _current is not null;

    public GameRuntime(RuntimeOptions options)
    {
        _current = this;
        Log = options.Log;
        _inputSource = options.Input;
        _renderer = options.Renderer;
        Scenes = options.Scenes;
        Random = new Random(options.Seed);
        Routines = new RoutineScheduler(Clock, Log);
        DelayedCalls = new DelayedCallScheduler(Clock, Log);
        ActiveScene = new Scene(this, "", building: false);
        Ui = new UI.UiSystem(this);
        Audio = new Audio.AudioSystem(options.AudioDevice ?? new Audio.SilentAudioDevice(), Clock);
        if (options.Preferences is { } preferences)
        {
            Preferences = preferences;
        }
        else
        {
            _temporaryFolder = Directory.CreateTempSubdirectory("cointoss-prefs-").FullName;
            Preferences = new Preferences.PreferencesStore(_temporaryFolder, Log);
        }

        if (options.Web is { } web)
        {
            _web = new Web.TrackedWebClient(web);
        }
        else
        {
            var client = new Web.HttpFormPost();
            _ownedWebClient = client;
            _web = new Web.TrackedWebClient(client);
        }

        Device = options.Device ?? Platform.DeviceInfo.Detect();
        Urls = options.Urls ?? new Platform.LoggingUrlOpener(Log);
        Clipboard = options.Clipboard ?? new Platform.MemoryClipboard();
    }

    public FrameClock Clock { get; } = new();
    public Input Input { get; } = new();
    public Screen Screen { get; } = new();
    public ILog Log { get; }
    public Random Random { get; }
    public SceneCatalog Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public PhysicsWorld Physics { get; } = new();
    public UI.UiSystem Ui { get; }
    public Audio.AudioSystem Audio { get; }
    public Preferences.PreferencesStore Preferences { get; }
    public Web.IWebClient Web => _web;

    /// <summary>Form posts sent and not yet answered (or timed out, or abandoned).</summary>
    public int WebRequestsInFlight => _web.InFlight;
    public Platform.DeviceInfo Device { get; }
    public Platform.IUrlOpener Urls { get; }

    public Platform.IClipboard Clipboard { get; }
    public Scene ActiveScene { get; private set; }

    /// <summary>The game (or the system, by a signal) asked to quit; the host ends its loop and calls <see cref="NotifyQuit"/>.</summary>
    public bool QuitRequested => _quitRequested;

    public bool IsPaused { get; private set; }

    /// <summary>Asks the host to end the run after the current frame. Safe to call from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Loads a scene by name: at once when nothing runs yet, otherwise at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            throw new KeyNotFoundException("No scene named " + name);
        }

        if (!_inFrame)
        {
            SwitchScene(name);
        }
        else
        {
            _pendingScene = name;
        }
    }

    /// <summary>
    /// Builds the first scene's objects now, on the calling thread, and leaves their creation steps (Awake, OnEnable)
    /// to the start of the first frame, on the thread that runs the frames. A window host builds its scene on a worker
    /// this way while its window opens; nothing may use the runtime meanwhile.
    /// </summary>
    public void BuildFirstScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            throw new KeyNotFoundException("No scene named " + name);
        }

        if (Clock.FrameCount > 0 || _creationStepsPending || ActiveScene.Name.Length > 0)
        {
            throw new InvalidOperationException("Only the first scene, before any frame, is built ahead.");
        }

        SwitchScene(name, runCreationSteps: false);
        _creationStepsPending = true;
    }

    /// <summary>Runs one frame that follows <paramref name="elapsedSeconds"/> of real (or simulated) time.</summary>
    public void RunFrame(float elapsedSeconds)
    {
        _current = this;
        var builtAhead = _creationStepsPending;
        if (builtAhead)
        {
            _creationStepsPending = false;
            ActiveScene.FinishBuilding();
            Diagnostics.LaunchTrace.Mark("scene: creation steps run");
        }

        _inFrame = true;
        Clock.BeginFrame(elapsedSeconds);
        Input.BeginFrame(_inputSource, Clock.FrameCount);
        Ui.ProcessInput();
        var scene = ActiveScene;
        scene.RunPendingStarts();
        if (builtAhead)
        {
            Diagnostics.LaunchTrace.Mark("first frame: scripts started");
        }

        Physics.Simulate(Clock.DeltaTime);
        scene.RunUpdate();
        DelayedCalls.RunDue();
        Routines.ResumeFramePhase();
        scene.RunLateUpdate();
        Audio.Tick();
        if (builtAhead)
        {
            Diagnostics.LaunchTrace.Mark("first frame: physics and updates run");
        }
        _renderer?.Render(this);
        Routines.ResumeEndOfFramePhase();
        scene.FlushDestroyed();
        _inFrame = false;
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            SwitchScene(next);
        }
    }

    /// <summary>The window was minimised or restored.</summary>
    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        ActiveScene.Broadcast(c => c.RunOnApplicationPause(paused));
    }

    /// <summary>The window gained or lost the focus: sounds hold while it is away.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        Audio.SetPaused(!hasFocus);
        ActiveScene.Broadcast(c => c.RunOnApplicationFocus(hasFocus));
    }

    public void NotifyQuit() => ActiveScene.Broadcast(c => c.RunOnApplicationQuit());

    public void Dispose()
    {
        ActiveScene.Unload();
        Physics.Dispose();
        if (_current == this)
        {
            _current = null;
        }

        _ownedWebClient?.Dispose();
        if (_temporaryFolder is not null)
        {
            try
            {
                Directory.Delete(_temporaryFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    private void SwitchScene(string name, bool runCreationSteps = true)
    {
        _current = this;
        var kept = ActiveScene.Unload();
        var scene = new Scene(this, name, building: true);
        foreach (var go in kept)
        {
            scene.TakeOver(go);
        }

        ActiveScene = scene;
        Scenes.Get(name)(scene);
        if (runCreationSteps)
        {
            scene.FinishBuilding();
        }
    }
}
