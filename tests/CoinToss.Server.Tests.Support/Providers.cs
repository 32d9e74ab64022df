using Npgsql;

namespace CoinToss.Server.Tests.Support;

/// <summary>The storage providers every server test runs against.</summary>
public static class Providers
{
    public const string Sqlite = "Sqlite";
    public const string Postgres = "Postgres";

    /// <summary>Connection string of a PostgreSQL database the tests may use (.ci/postgres.sh exports it).</summary>
    public const string PostgresVariable = "COINTOSS_TEST_POSTGRES";

    private static readonly Lazy<string?> PostgresProblem = new(ProbePostgres);

    public static TheoryData<string> All => new() { Sqlite, Postgres };

    /// <summary>Every case of a table on every provider: each row gets the provider as its first argument.</summary>
    public static IEnumerable<object[]> OnEach(params object[][] cases) =>
        from provider in new[] { Sqlite, Postgres }
        from row in cases
        select row.Prepend(provider).ToArray();

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable);

    /// <summary>
    /// Makes an empty schema named <paramref name="prefix"/> + a random suffix in the test database, so tests that run
    /// at the same time never see each other's tables; returns its name and a connection string that uses it.
    /// </summary>
    public static async Task<(string Schema, string ConnectionString)> CreateSchemaAsync(string prefix)
    {
        var schema = prefix + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(PostgresConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }

        var builder = new NpgsqlConnectionStringBuilder(PostgresConnectionString) { SearchPath = schema };
        return (schema, builder.ConnectionString);
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(PostgresConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>Skips the running test when the provider cannot be reached here.</summary>
    public static void SkipUnlessAvailable(string provider)
    {
        if (provider == Postgres)
        {
            Skip.If(PostgresProblem.Value is not null, PostgresProblem.Value);
        }
    }

    private static string? ProbePostgres()
    {
        var connectionString = PostgresConnectionString;
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            return $"PostgreSQL variant skipped: {PostgresVariable} is not set (CI sets it through .ci/postgres.sh).";
        }

        try
        {
            // Generous: a loaded machine starting many test processes at once can take seconds to accept a connection.
            var builder = new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 30 };
            using var connection = new NpgsqlConnection(builder.ConnectionString);
            connection.Open();
            return null;
        }
        catch (Exception error)
        {
            return $"PostgreSQL variant skipped: {PostgresVariable} is set but the server is not reachable ({error.GetType().Name}: {error.Message}).";
        }
    }
}
