using CoinToss.Server.Hosting;
using Microsoft.AspNetCore.Builder;

namespace CoinToss.EndToEnd.Tests.Support;

/// <summary>The real server in this process on loopback, over a fresh database: a new SQLite folder or a new PostgreSQL schema.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    private readonly string _dataDirectory;
    private readonly string? _schema;

    private LiveServer(EmbeddedBackend backend, string dataDirectory, string? schema)
    {
        Backend = backend;
        _dataDirectory = dataDirectory;
        _schema = schema;
    }

    public EmbeddedBackend Backend { get; }

    public string BaseUrl => Backend.BaseUrl.AbsoluteUri;

    /// <param name="configureApp">Adds to the server's pipeline (a gate that holds requests, say).</param>
    public static async Task<LiveServer> StartAsync(string provider, Action<WebApplication>? configureApp = null)
    {
        Providers.SkipUnlessAvailable(provider);
        var dataDirectory = Path.Combine(Path.GetTempPath(), "cointoss-e2e-" + Guid.NewGuid().ToString("N"));
        var options = new EmbeddedBackendOptions { DataDirectory = dataDirectory, App = configureApp };
        // A wrong pass is answered after this delay; the default second only slows the refusal test down.
        options.Settings["Admin:WrongPassDelay"] = "00:00:00.050";
        string? schema = null;
        if (provider == Providers.Postgres)
        {
            (schema, var connectionString) = await Providers.CreateSchemaAsync("e2e_");
            options.Settings["Storage:Provider"] = "Postgres";
            options.Settings["Storage:ConnectionString"] = connectionString;
        }

        var backend = await EmbeddedBackend.StartAsync(options);
        return new LiveServer(backend, dataDirectory, schema);
    }

    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync();
        if (_schema is not null)
        {
            await Providers.DropSchemaAsync(_schema);
        }

        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
