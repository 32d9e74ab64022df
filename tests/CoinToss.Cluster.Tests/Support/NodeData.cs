
namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// Where nodes keep their data: a fresh data folder (keys, pass phrase, SQLite file) and, for
/// PostgreSQL, a fresh schema in the test database. Disposing removes both.
/// </summary>
public sealed class NodeData : IAsyncDisposable
{
    private readonly string? _schema;

    private NodeData(string directory, string? schema, string? postgres)
    {
        Directory = directory;
        _schema = schema;
        PostgresConnectionString = postgres;
    }

    public string Directory { get; }

    public string? PostgresConnectionString { get; }

    public string SqliteFile => Path.Combine(Directory, "cointoss.db");

    /// <summary>The storage settings a node of this data is started with.</summary>
    public IReadOnlyDictionary<string, string> Settings => PostgresConnectionString is null
        ? new Dictionary<string, string>()
        : new Dictionary<string, string> { ["Storage:Provider"] = "Postgres", ["Storage:ConnectionString"] = PostgresConnectionString };

    public static async Task<NodeData> CreateAsync(string provider)
    {
        Providers.SkipUnlessAvailable(provider);
        var directory = Path.Combine(Path.GetTempPath(), "cointoss-cluster-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        if (provider != Providers.Postgres)
        {
            return new NodeData(directory, null, null);
        }

        var (schema, connectionString) = await Providers.CreateSchemaAsync("cl_");
        return new NodeData(directory, schema, connectionString);
    }

    /// <summary>Server key i as the nodes made it (its private document also encrypts).</summary>
    public IReadOnlyList<string> ServerKeys() => File.ReadAllLines(Path.Combine(Directory, "keys", "server-keys.txt")).Where(l => l.Length > 0).ToList();

    public async ValueTask DisposeAsync()
    {
        if (_schema is not null)
        {
            await Providers.DropSchemaAsync(_schema);
        }

        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
