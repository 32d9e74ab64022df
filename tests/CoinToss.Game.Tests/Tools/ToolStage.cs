/*
 * Builds a GameRuntime with a memory log, a fake web and fixed device data, then loads one scene
 * filled by the caller's build action. Tests step it with Frame or RunUntil and read the outcome
 * from Errors, Infos or Web; disposing the stage disposes the runtime.
 */
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Platform;
using CoinToss.Game.Tests.Backend;

namespace CoinToss.Game.Tests.Tools;

/// <summary>A running scene for the tool components over a <see cref="FakeWeb"/>; frames at a fixed 1/60 s.</summary>
internal sealed class ToolStage : IDisposable
{
    public ToolStage(Action<Scene>? build = null, int seed = 1)
    {
        TestKeys.Install();
        // Log and Web are already set here, because property initialisers run before the
        // constructor body.
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Log = Log,
            Web = Web,
            Seed = seed,
            Device = new DeviceInfo { SystemLanguage = "English", EngineVersion = "1.2.3", DeviceModel = "Model", DeviceName = "host", DeviceType = "Desktop" },
        });
        Runtime.Scenes.Add("tools", scene => build?.Invoke(scene));
        Runtime.LoadScene("tools");
    }

    public MemoryLog Log { get; } = new();

    public FakeWeb Web { get; } = new();

    public GameRuntime Runtime { get; }

    public Scene Scene => Runtime.ActiveScene;

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.RunFrame(1f / 60f);
        }
    }

    /// <summary>
    /// Checks before each frame, so a condition already true costs no frame, and once more after
    /// the last; the condition should therefore have no side effects. The default of 600 frames is
    /// 10 s of game time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frame();
        }

        return condition();
    }

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    public IReadOnlyList<string> Infos => Log.Messages(LogLevel.Information);

    public void Dispose() => Runtime.Dispose();
}
