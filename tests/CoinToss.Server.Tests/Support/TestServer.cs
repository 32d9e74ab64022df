/*
 * Runs a server inside the test process and gives tests what they need to drive it: a movable
 * clock, an HTTP client and the place of its database. StartAsync builds the options, starts the
 * backend and only then constructs the TestServer, which from there on owns the backend, the data
 * folder and any schema until DisposeAsync. ServerFixture keeps one such server per provider, so
 * tests sharing it also share its data and clock.
 */
using CoinToss.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace CoinToss.Server.Tests.Support;

/// <summary>
/// One running server on loopback over a fresh database: a new SQLite data folder, or a new
/// schema in the PostgreSQL test database.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string _dataDirectory;
    private readonly string? _schema;
    /// <summary>
    /// Incremented before it is returned, so the first id handed out is 101.
    /// </summary>
    private int _nextLevel = 100;

    private TestServer(EmbeddedBackend backend, string dataDirectory, string? schema, ManualTime time, string provider, string? postgres)
    {
        PostgresConnectionString = postgres;
        Backend = backend;
        _dataDirectory = dataDirectory;
        _schema = schema;
        Time = time;
        Provider = provider;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
    }

    public EmbeddedBackend Backend { get; }

    public ManualTime Time { get; }

    public string Provider { get; }

    public HttpClient Http { get; }

    /// <summary>PostgreSQL: the connection string of this server's own schema; null on SQLite.</summary>
    public string? PostgresConnectionString { get; }

    /// <summary>SQLite: the database file in the data folder.</summary>
    public string SqliteFile => Path.Combine(_dataDirectory, "cointoss.db");

    public static async Task<TestServer> StartAsync(
        string provider, IDictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        // Comes before the folder name, schema and backend, so a skipped test leaves nothing to
        // clean up.
        Providers.SkipUnlessAvailable(provider);
        var dataDirectory = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));
        var options = new EmbeddedBackendOptions { DataDirectory = dataDirectory };
        options.Settings["Admin:WrongPassDelay"] = "00:00:00.050";
        string? schema = null;
        string? postgres = null;
        if (provider == Providers.Postgres)
        {
            (schema, postgres) = await Providers.CreateSchemaAsync("ct_");
            options.Settings["Storage:Provider"] = "Postgres";
            options.Settings["Storage:ConnectionString"] = postgres;
        }

        // Applied after the defaults, so a test can override any of them, such as the 50 ms
        // wrong-pass delay.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            options.Settings[key] = value;
        }

        var time = new ManualTime();
        // The caller's registrations follow the clock's, and the container resolves the last one:
        // a test that adds its own TimeProvider replaces Time for the server.
        options.Services = collection =>
        {
            collection.AddSingleton<TimeProvider>(time);
            services?.Invoke(collection);
        };
        var backend = await EmbeddedBackend.StartAsync(options);
        return new TestServer(backend, dataDirectory, schema, time, provider, postgres);
    }

    /// <summary>A level id no other test of this server uses.</summary>
    public int NewLevelId() => Interlocked.Increment(ref _nextLevel);

    public WireClient Client() => new(Http, Backend.BaseUrl, Backend.ServerPublicKeys);

    /// <summary>
    /// Checks the reply here, so a refused connect fails at once and not in a later step of the
    /// test.
    /// </summary>
    public async Task<WireClient> GuestAsync()
    {
        var client = Client();
        var reply = await client.ConnectAsync();
        Assert.StartsWith("ok|", reply, StringComparison.Ordinal);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The backend stops before its schema is dropped and its folder deleted, since it is still
        // using them until then.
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

/// <summary>One server per provider, started on first use and shared by the tests of a class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly Dictionary<string, Task<TestServer>> _servers = [];
    private readonly Lock _gate = new();

    /// <summary>
    /// Stores the start task, not the finished server: callers arriving during a start await the
    /// same one, and the lock isn't held while they wait.
    /// </summary>
    public Task<TestServer> GetAsync(string provider)
    {
        Providers.SkipUnlessAvailable(provider);
        lock (_gate)
        {
            if (!_servers.TryGetValue(provider, out var server))
            {
                server = TestServer.StartAsync(provider);
                _servers[provider] = server;
            }

            return server;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in _servers.Values)
        {
            // Awaiting the task first lets a start still under way finish, so its server is
            // disposed too.
            await (await server).DisposeAsync();
        }
    }
}
