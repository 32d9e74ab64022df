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

    public HeadlessHost(ILog log, SceneCatalog? scenes = null, float step = DefaultStep, int seed = 1, IRenderer? renderer = null, Preferences.PreferencesStore? preferences = null, Audio.IAudioDevice? audioDevice = null)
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

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Runtime.RunFrame(Step);
        }

        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
