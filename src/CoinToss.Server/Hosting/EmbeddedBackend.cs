using CoinToss.Server.Crypto;
using CoinToss.Server.Protocol;

namespace CoinToss.Server.Hosting;

/// <summary>How to start the server inside another process.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>Data folder; null means the user's data folder (see <see cref="DataFolder.Default"/>).</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Settings as configuration keys (for example "Storage:Provider"); no settings file is read.</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Logging set-up; by default only warnings and errors are written.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    internal Action<IServiceCollection>? Services { get; set; }

    internal Action<WebApplication>? App { get; set; }
}

/// <summary>
/// The server running in-process on a free loopback port, over SQLite in the data folder unless the
/// settings say otherwise: what the App starts when no backend URL is configured.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedBackend(WebApplication app, Uri baseUrl, string dataDirectory)
    {
        _app = app;
        OperatorUrl = app.Services.GetService<OperatorListener>()?.Address;
        BaseUrl = baseUrl;
        DataDirectory = dataDirectory;
        var keys = app.Services.GetRequiredService<KeyRing>();
        ServerPublicKeys = keys.ServerPublicKeys;
        ClientKeyLines = keys.ClientKeyLines;
        AdminPassPhrase = app.Services.GetRequiredService<AdminPassPhrase>().Value;
    }

    /// <summary>Base URL of the commands, ending in "api/" (a command is posted to BaseUrl + its name).</summary>
    public Uri BaseUrl { get; }

    public string DataDirectory { get; }

    /// <summary>Root of the operators' listener (/metrics, /health); null when the settings turned it off.</summary>
    public Uri? OperatorUrl { get; }

    /// <summary>Line i: public key document of server key i.</summary>
    public IReadOnlyList<string> ServerPublicKeys { get; }

    /// <summary>Line i: public document, a tab, private document of client key pair i.</summary>
    public IReadOnlyList<string> ClientKeyLines { get; }

    public string AdminPassPhrase { get; }

    public static Task<EmbeddedBackend> StartAsync(string? dataDirectory = null, CancellationToken cancellationToken = default) =>
        StartAsync(new EmbeddedBackendOptions { DataDirectory = dataDirectory }, cancellationToken);

    public static async Task<EmbeddedBackend> StartAsync(EmbeddedBackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? DataFolder.Default());
        var app = await ServerHost.BuildAsync(
            [],
            builder =>
            {
                var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
                {
                    ["Logging:LogLevel:Default"] = "Warning",
                };
                foreach (var (key, value) in options.Settings)
                {
                    settings[key] = value;
                }

                settings["data"] = dataDirectory;
                settings["Urls"] = "http://127.0.0.1:0";
                settings.TryAdd("Server:OperatorUrls", "http://127.0.0.1:0");
                // On loopback for one user, whose tool scenes make guests by the hundred.
                settings.TryAdd("Sessions:GuestBurstPerAddress", "0");
                // Every connection is the user's own: only the count in all (and its quarter per address) holds.
                settings.TryAdd("Budgets:MaxConnectionsPerAddress", "1000000");
                settings.TryAdd("Budgets:StoredBytesPerAddressPerHour", "0");
                builder.Configuration.AddInMemoryCollection(settings);
                if (options.Logging is not null)
                {
                    options.Logging(builder.Logging);
                }

                options.Services?.Invoke(builder.Services);
            },
            useFileSettings: false,
            options.App,
            cancellationToken).ConfigureAwait(false);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Urls.First();
        return new EmbeddedBackend(app, new Uri(address.TrimEnd('/') + "/api/"), dataDirectory);
    }

    internal Storage.IGameStore Store => _app.Services.GetRequiredService<Storage.IGameStore>();

    internal Protocol.AdminGate Admin => _app.Services.GetRequiredService<Protocol.AdminGate>();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
