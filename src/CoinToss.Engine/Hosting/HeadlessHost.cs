using System.Diagnostics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.Hosting;

/// <summary>
/// Runs scenes without a window: a fixed time step, scripted input, no drawing and no sound device (unless a
/// test passes one that records what it is asked to sound).
/// Tests and benchmarks use it; so does the app's <c>--headless</c> mode.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    /// <summary>Frames a <see cref="RunUntil"/> may take unless told otherwise: close to three minutes of game time.</summary>
    public const int DefaultWaitFrames = 10_000;

    public HeadlessHost(ILog log, SceneCatalog? scenes = null, float step = DefaultStep, int seed = 1, IRenderer? renderer = null, Preferences.PreferencesStore? preferences = null,
        Audio.IAudioDevice? audioDevice = null, Web.IWebClient? web = null, Platform.DeviceInfo? device = null)
    {
        Step = step;
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Log = log,
            Input = Input,
            Renderer = renderer,
            Scenes = scenes ?? new SceneCatalog(),
            Seed = seed,
            Preferences = preferences,
            AudioDevice = audioDevice,
            Web = web,
            Device = device,
        });
    }

    public float Step { get; }

    public ScriptedInput Input { get; } = new();

    public GameRuntime Runtime { get; }

    public Scene Scene => Runtime.ActiveScene;

    /// <summary>Builds and loads a scene from a builder, under a name of its own.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Runtime.Scenes.Add(name, build);
        Runtime.LoadScene(name);
        return Runtime.ActiveScene;
    }

    public void RunFrame() => Runtime.RunFrame(Step);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.RunFrame(Step);
        }
    }

    /// <summary>Runs up to <paramref name="count"/> frames, fewer when the game or a signal asks to quit; returns how many ran.</summary>
    public int RunFramesUntilQuit(int count)
    {
        var ran = 0;
        while (ran < count && !Runtime.QuitRequested)
        {
            Runtime.RunFrame(Step);
            ran++;
        }

        return ran;
    }

    /// <summary>
    /// Ends the run as closing a window does. Requests still in flight get up to <paramref name="maxWait"/> of
    /// wall-clock time: frames go on at the fixed step, paced to real time, so their replies are handled and what
    /// a reply starts (a save after a connect) is sent and answered too. Then the quit notification runs.
    /// </summary>
    /// <returns>False when requests were still in flight at the end of the wait.</returns>
    public bool Quit(TimeSpan maxWait)
    {
        var waited = Stopwatch.StartNew();
        var pace = TimeSpan.FromSeconds(Step);
        while (Runtime.WebRequestsInFlight > 0 && waited.Elapsed < maxWait)
        {
            Thread.Sleep(pace);
            Runtime.RunFrame(Step);
        }

        var settled = Runtime.WebRequestsInFlight == 0;
        Runtime.NotifyQuit();
        return settled;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checking it before each frame and once after the
    /// last. A wait that does not come true throws where it waited, named by <paramref name="what"/>
    /// ("menu 0 closed: not within 200 frames"), instead of surfacing as some later, unrelated assertion.
    /// </summary>
    /// <param name="realTimePerFrame">
    /// Real time to sleep after each frame: the fixed clock does not wait for the network or worker threads, so a
    /// wait on them gives them a little.
    /// </param>
    /// <exception cref="TimeoutException">The condition did not hold within <paramref name="maxFrames"/> frames.</exception>
    public void RunUntil(string what, Func<bool> condition, int maxFrames = DefaultWaitFrames, TimeSpan realTimePerFrame = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(what);
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Runtime.RunFrame(Step);
            if (realTimePerFrame > TimeSpan.Zero)
            {
                Thread.Sleep(realTimePerFrame);
            }
        }

        if (!condition())
        {
            throw new TimeoutException(what + ": not within " + maxFrames + " frames");
        }
    }

    public void Dispose() => Runtime.Dispose();
}
