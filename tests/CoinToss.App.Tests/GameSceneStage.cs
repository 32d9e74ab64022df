using CoinToss.App.Scenes;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Platform;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.App.Tests;

/// <summary>The real game scene on the headless host, over preferences of its own in a temporary folder.</summary>
internal sealed class GameSceneStage : IDisposable
{
    private readonly string _folder;

    public GameSceneStage(string name, DeviceInfo? device = null)
    {
        _folder = Directory.CreateTempSubdirectory("cointoss-" + name + "-").FullName;
        Host = new HeadlessHost(Log, preferences: new PreferencesStore(_folder, Log), device: device);
        Host.Load(GameScene.Name, GameScene.Build);
    }

    public MemoryLog Log { get; } = new();

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
