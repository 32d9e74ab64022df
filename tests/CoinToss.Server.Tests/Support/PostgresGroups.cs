using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Postgres;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace CoinToss.Server.Tests.Support;

/// <summary>Group-commit tests' set-up on PostgreSQL: a fresh schema with the server's tables, and a committer with one writer loop.</summary>
internal static class PostgresGroups
{
    /// <summary>A fresh schema named from <paramref name="prefix"/> holding the server's tables; the caller drops it.</summary>
    public static async Task<(string Schema, NpgsqlDataSource DataSource)> CreateTablesAsync(string prefix)
    {
        var (schema, connectionString) = await Providers.CreateSchemaAsync(prefix);
        var dataSource = NpgsqlDataSource.Create(connectionString);
        await using (var connection = await dataSource.OpenConnectionAsync())
        {
            await Schema.CreateAsync(new SqlSession(connection, SqlDialect.Postgres, cacheCommands: false));
        }

        return (schema, dataSource);
    }

    /// <summary>One writer loop: while a unit holds it, the units queued behind it go into one group.</summary>
    public static GroupCommitter OneWriter(NpgsqlDataSource dataSource, Func<Exception, bool>? isRetryable = null) =>
        new(() => dataSource.OpenConnectionAsync().AsTask(), (_, transaction) => transaction.CommitAsync(),
            isRetryable ?? (_ => false), writers: 1, batchSize: 64, NullLogger.Instance);
}
