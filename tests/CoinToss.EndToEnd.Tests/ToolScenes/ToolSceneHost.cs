using CoinToss.App.Backend;
using CoinToss.App.Scenes.Tools;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Preferences;
using Zelqo;

namespace CoinToss.EndToEnd.Tests.ToolScenes;

/// <summary>
/// A tool scene of the App in a headless host, against the App's own embedded server (started as the App starts
/// it, with its generated admin pass phrase). Frames are pumped with a short sleep while real HTTP runs.
/// </summary>
public sealed class ToolSceneHost : IAsyncDisposable
{
    /// <summary>Frames a wait may take; at about a millisecond each, far beyond any healthy run.</summary>
    public const int FrameCap = 200_000;

    private readonly string _folder;
    private readonly HeadlessHost _host;

    private ToolSceneHost(string folder, BackendConnection backend, Action<Scene, ToolSceneSettings> build, ToolSceneSettings settings)
    {
        _folder = folder;
        Backend = backend;
        Settings = settings;
        Preferences = new PreferencesStore(Path.Combine(folder, "prefs"), Log);
        _host = new HeadlessHost(Log, preferences: Preferences);
        _host.Load("tool", scene => build(scene, settings));
    }

    public MemoryLog Log { get; } = new();

    public BackendConnection Backend { get; }

    public ToolSceneSettings Settings { get; }

    public PreferencesStore Preferences { get; }

    public Scene Scene => _host.Scene;

    public HeadlessHost Host => _host;

    /// <param name="adminPass">The pass phrase the scene gets; the server's own when null.</param>
    public static async Task<ToolSceneHost> StartAsync(Action<Scene, ToolSceneSettings> build, string? adminPass = null)
    {
        var folder = Directory.CreateTempSubdirectory("cointoss-tools-").FullName;
        var backend = await BackendStarter.StartAsync(new AppSettings(), folder, new MemoryLog());
        var settings = new ToolSceneSettings { AdminPassPhrase = adminPass ?? backend.AdminPassPhrase };
        var host = new ToolSceneHost(folder, backend, build, settings);
        host.Frame();
        return host;
    }

    public T Find<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " in the scene.");

    public void Frame() => _host.RunFrame();

    /// <summary>Pumps frames until <paramref name="done"/>, giving the requests real time: the fixed clock does not wait for the network.</summary>
    public void Pump(Func<bool> done, string what) => _host.RunUntil(what, done, FrameCap, realTimePerFrame: TimeSpan.FromMilliseconds(1));

    /// <summary>No line of the log holds the admin pass phrase or the given secrets.</summary>
    public void AssertNoSecretLogged(params string[] secrets)
    {
        Assert.NotEmpty(Log.Entries);
        var hidden = secrets.Append(Backend.AdminPassPhrase).Where(s => s.Length > 1).ToArray();
        foreach (var entry in Log.Entries)
        {
            foreach (var secret in hidden)
            {
                Assert.DoesNotContain(secret, entry.Message, StringComparison.Ordinal);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _host.Dispose();
        await Backend.DisposeAsync();
        HTTPServer_Crypt.ClearKeyTables();
        HTTPServer.DefaultServerPath = "";
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
