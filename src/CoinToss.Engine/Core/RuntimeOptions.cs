using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;

namespace CoinToss.Engine;

/// <summary>What a host hands the runtime: where input comes from, how frames are drawn, and the seed of the game's randomness.</summary>
public sealed class RuntimeOptions
{
    public required ILog Log { get; init; }
    public IInputSource? Input { get; init; }
    public IRenderer? Renderer { get; init; }

    /// <summary>Sound output; silent when not given.</summary>
    public Audio.IAudioDevice? AudioDevice { get; init; }
    public SceneCatalog Scenes { get; init; } = new();

    /// <summary>The preferences store; without one the runtime keeps a private store in a temporary folder, removed on dispose.</summary>
    public Preferences.PreferencesStore? Preferences { get; init; }

    /// <summary>HTTP form posts; a real client when not given.</summary>
    public Web.IWebClient? Web { get; init; }

    public Platform.DeviceInfo? Device { get; init; }

    /// <summary>Opens links; without one, links are only logged.</summary>
    public Platform.IUrlOpener? Urls { get; init; }

    /// <summary>The system clipboard; without one, copied text stays in the process (<see cref="Platform.MemoryClipboard"/>).</summary>
    public Platform.IClipboard? Clipboard { get; init; }

    /// <summary>Seed of <see cref="GameRuntime.Random"/>; a fixed seed replays a run exactly.</summary>
    public int Seed { get; init; } = 1;
}
