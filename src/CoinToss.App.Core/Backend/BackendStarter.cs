using CoinToss.Engine.Diagnostics;
using CoinToss.Server.Hosting;
using Zelqo;

namespace CoinToss.App.Backend;

/// <summary>The backend the game talks to: where it is, and the embedded server when the App runs one.</summary>
public sealed class BackendConnection : IAsyncDisposable
{
    internal BackendConnection(string baseUrl, string adminPassPhrase, EmbeddedBackend? embedded)
    {
        BaseUrl = baseUrl;
        AdminPassPhrase = adminPassPhrase;
        Embedded = embedded;
    }

    public string BaseUrl { get; }

    /// <summary>For the admin tool scenes; never logged.</summary>
    public string AdminPassPhrase { get; }

    /// <summary>The in-process server, or null when the settings name a remote backend.</summary>
    public EmbeddedBackend? Embedded { get; }

    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null)
        {
            await Embedded.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>
/// Points the game's backend client at its server: the configured one (key tables from its exported files),
/// or, when no base URL is set, a server started here on loopback over SQLite in the user's data folder.
/// </summary>
public static class BackendStarter
{
    /// <param name="dataFolder">The App's data folder; the embedded server keeps its files under "server" in it.</param>
    public static async Task<BackendConnection> StartAsync(AppSettings settings, string dataFolder, ILog log, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        BackendConnection connection;
        if (settings.BackendUrl.Length > 0)
        {
            if (settings.KeysFolder.Length == 0 || !HTTPServer_Crypt.LoadKeyFiles(settings.KeysFolder, log))
            {
                log.Error("Backend: " + settings.BackendUrl + " is set but no key tables were loaded (set " + AppSettings.KeysFolderVariable + " or KeysFolder to the folder of the server's \"keys export\"); commands with a payload will fail.");
            }

            connection = new BackendConnection(settings.BackendUrl, settings.AdminPassPhrase, null);
        }
        else
        {
            var options = new EmbeddedBackendOptions { DataDirectory = Path.Combine(dataFolder, "server") };
            if (settings.AdminPassPhrase.Length > 0)
            {
                options.Settings["Admin:PassPhrase"] = settings.AdminPassPhrase;
            }

            var embedded = await EmbeddedBackend.StartAsync(options, cancellation).ConfigureAwait(false);
            if (!HTTPServer_Crypt.LoadKeyTables(embedded.ServerPublicKeys, embedded.ClientKeyLines, log))
            {
                log.Error("Backend: the embedded server's key tables were refused.");
            }

            connection = new BackendConnection(embedded.BaseUrl.AbsoluteUri, embedded.AdminPassPhrase, embedded);
            log.Info("Backend: embedded server at " + connection.BaseUrl);
        }

        HTTPServer.DefaultServerPath = connection.BaseUrl;
        HTTPServer.DefaultRequestTimeout = settings.RequestTimeoutSeconds;
        return connection;
    }
}
