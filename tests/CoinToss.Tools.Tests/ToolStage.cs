/*
 * Runs a headless game with one scene named "tools", so that tool components can be tested without
 * a window. Construction loads the scene; a test then advances time itself through Frame or
 * RunUntil, reads the collected messages and disposes the stage, which disposes the host.
 */
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Platform;
using CoinToss.Game.Tests.Backend;

namespace CoinToss.Game.Tests.Tools;

/// <summary>A running scene for the tool components over a <see cref="FakeWeb"/>; frames at a fixed 1/60 s.</summary>
internal sealed class ToolStage : IDisposable
{
    public ToolStage(Action<Scene>? build = null, int seed = 1)
    {
        TestKeys.Install();
        var device = new DeviceInfo { SystemLanguage = "English", EngineVersion = "1.2.3", DeviceModel = "Model", DeviceName = "host", DeviceType = "Desktop" };
        Host = new HeadlessHost(Log, seed: seed, web: Web, device: device);
        Host.Load("tools", scene => build?.Invoke(scene));
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so Log and Web exist when the host is
    /// given them.
    /// </summary>
    public MemoryLog Log { get; } = new();

    public FakeWeb Web { get; } = new();

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public Scene Scene => Runtime.ActiveScene;

    public void Frame(int count = 1) => Host.RunFrames(count);

    public void RunUntil(string what, Func<bool> condition, int maxFrames = 600) => Host.RunUntil(what, condition, maxFrames);

    /// <summary>
    /// Queries the log at each access, so read it after the action under test.
    /// </summary>
    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    public IReadOnlyList<string> Infos => Log.Messages(LogLevel.Information);

    public void Dispose() => Host.Dispose();
}
