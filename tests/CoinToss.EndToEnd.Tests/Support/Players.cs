using System.Collections;
using System.Runtime.CompilerServices;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Preferences;
using Zelqo;

namespace CoinToss.EndToEnd.Tests.Support;

/// <summary>
/// Backend clients in one headless scene, pumped frame by frame while real HTTP runs. Every client traces;
/// <see cref="AssertNoSecretLogged"/> checks that no token or pass phrase reached the log.
/// </summary>
public sealed class Players : IDisposable
{
    /// <summary>Frames a wait may take; at about a millisecond each this is far beyond any healthy reply.</summary>
    public const int FrameCap = 60_000;

    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-e2e-prefs-").FullName;
    private readonly HeadlessHost _host;
    private readonly List<string> _secrets = [];

    public Players(string baseUrl, int count, IReadOnlyList<string> serverPublicKeys, IReadOnlyList<string> clientKeyLines)
    {
        Assert.True(HTTPServer_Crypt.LoadKeyTables(serverPublicKeys, clientKeyLines, Log));
        Preferences = new PreferencesStore(_folder, Log);
        _host = new HeadlessHost(Log, preferences: Preferences);
        Clients = new HTTPServer[count];
        _host.Load("players", scene =>
        {
            for (var i = 0; i < count; i++)
            {
                var client = scene.CreateObject("player" + i).AddComponent<HTTPServer>();
                client.debug = true;
                client.serverPath = baseUrl;
                // Only the first player keeps credentials in the store, as a game install would.
                client.autoLoadLocalData = i == 0;
                client.autoSaveLocalData = i == 0;
                Clients[i] = client;
            }
        });
    }

    public MemoryLog Log { get; } = new();

    public PreferencesStore Preferences { get; }

    public HTTPServer[] Clients { get; }

    public HTTPServer this[int index] => Clients[index];

    /// <summary>Adds a client to the running scene (it loads the stored credentials, as a restarted game does).</summary>
    public HTTPServer AddClient(string baseUrl)
    {
        var client = _host.Scene.CreateObject("late").AddComponent<HTTPServer>();
        client.debug = true;
        client.serverPath = baseUrl;
        return client;
    }

    /// <summary>
    /// Runs a waiting routine on <paramref name="owner"/> to its end, pumping frames while HTTP runs; a routine that
    /// does not end is named by the call that made it.
    /// </summary>
    public void Run(HTTPServer owner, IEnumerator routine, [CallerArgumentExpression(nameof(routine))] string what = "")
    {
        var running = owner.StartRoutine(routine);
        Pump(() => !running.IsRunning, what);
    }

    /// <summary>Pumps frames until <paramref name="done"/>, giving the requests real time: the fixed clock does not wait for the network.</summary>
    public void Pump(Func<bool> done, string what) => _host.RunUntil(what, done, FrameCap, realTimePerFrame: TimeSpan.FromMilliseconds(1));

    /// <summary>Connects every client as a new guest.</summary>
    public void ConnectAll()
    {
        foreach (var client in Clients)
        {
            var result = new HTTPServer_result();
            Run(client, client.ConnectToServer_Coroutine(result));
            Assert.True(result.success, result.data);
            Assert.True(client.info.isConnected());
            Remember(client);
        }
    }

    public void Remember(HTTPServer client)
    {
        _secrets.Add(client.playerToken);
        _secrets.Add(client.sessionToken);
    }

    public void Secret(string text) => _secrets.Add(text);

    public void AssertNoSecretLogged()
    {
        Assert.NotEmpty(Log.Entries);
        foreach (var entry in Log.Entries)
        {
            foreach (var secret in _secrets.Where(s => s.Length > 1))
            {
                Assert.DoesNotContain(secret, entry.Message, StringComparison.Ordinal);
            }
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        HTTPServer_Crypt.ClearKeyTables();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
