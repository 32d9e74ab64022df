/*
 * Checks how the App's settings are put together from the environment, the file and the defaults,
 * and that the App without a URL starts a server that a client can use. Each test gets its own
 * instance from xUnit and with it a fresh temporary folder. Dispose removes that folder and clears
 * the static server path, which would otherwise outlive the test.
 */
using CoinToss.App.Backend;
using CoinToss.EndToEnd.Tests.Support;
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.EndToEnd.Tests;

/// <summary>The App's settings and its out-of-the-box backend.</summary>
public sealed class AppBackendTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-app-").FullName;

    [Fact]
    public void Environment_overrides_the_settings_file_and_the_url_gets_its_slash()
    {
        var path = Path.Combine(_folder, AppSettings.FileName);
        File.WriteAllText(path, "{ \"backendUrl\": \"http://file/api/\", \"keysFolder\": \"/keys\", \"adminPassPhrase\": \"from-file\", \"requestTimeoutSeconds\": 4.5 }");
        var environment = new Dictionary<string, string?> { [AppSettings.BaseUrlVariable] = "http://env/api" };

        // The environment holds only the URL, without its final slash, so the expected values show
        // both sources at work: the URL from the environment, the other three from the file.
        var settings = AppSettings.Load(new MemoryLog(), path, name => environment.GetValueOrDefault(name));

        Assert.Equal(("http://env/api/", "/keys", "from-file", 4.5f), (settings.BackendUrl, settings.KeysFolder, settings.AdminPassPhrase, settings.RequestTimeoutSeconds));
        // Settings turned into text must not give away the pass phrase.
        Assert.DoesNotContain("from-file", settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_settings_file_is_logged_and_defaults_apply()
    {
        var path = Path.Combine(_folder, AppSettings.FileName);
        File.WriteAllText(path, "{ not json");
        var log = new MemoryLog();

        // The lookup finds no variable, so the values of the machine running the test cannot hide
        // the defaults.
        var settings = AppSettings.Load(log, path, _ => null);

        Assert.Equal(("", 30f), (settings.BackendUrl, settings.RequestTimeoutSeconds));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task Without_a_url_the_app_runs_its_own_server_and_the_client_connects_to_it()
    {
        var log = new MemoryLog();
        await using var backend = await BackendStarter.StartAsync(new AppSettings(), _folder, log);
        // The client is given the static default path and not backend.BaseUrl, so it must be read
        // after StartAsync; connecting then shows that the path leads to the started server.
        using var players = new Players(HTTPServer.DefaultServerPath, 1, backend.Embedded!.ServerPublicKeys, backend.Embedded.ClientKeyLines);
        players.Secret(backend.AdminPassPhrase);

        players.ConnectAll();
        var statistics = new HTTPServer_result();
        players.Run(players[0], players[0].LevelStatistics_Coroutine(backend.AdminPassPhrase, 1, statistics));

        Assert.StartsWith("http://127.0.0.1:", backend.BaseUrl, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_folder, "server", "cointoss.db")));
        Assert.True(statistics.success, statistics.data);
        players.AssertNoSecretLogged();
        // The encrypted pass is as good as the pass to whoever reads the trace.
        Assert.Contains(players.Log.Entries, e => e.Message.Contains("command:LevelStatistics", StringComparison.Ordinal) && e.Message.EndsWith(" dataCripted:***", StringComparison.Ordinal));
        // The App's own log is a separate one from the players' log checked above.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(backend.AdminPassPhrase, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        HTTPServer.DefaultServerPath = "";
        try
        {
            // A file still in use may block the delete; a leftover temporary folder should not
            // fail the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
