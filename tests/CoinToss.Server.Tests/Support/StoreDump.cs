using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CoinToss.Server.Tests.Support;

/// <summary>Every row of every table of a test server's database as text, read beside the running server.</summary>
internal static class StoreDump
{
    public static readonly string[] Tables = ["meta", "players", "sessions", "scores", "score_buckets", "games", "game_players", "toss_commitments", "toss_players", "world_coin"];

    /// <summary>Table name → its rows, each "col=value|…", sorted; <paramref name="ignoredColumns"/> ("table.column") left out.</summary>
    public static async Task<SortedDictionary<string, List<string>>> ReadAsync(TestServer server, params string[] ignoredColumns)
    {
        await using var connection = Open(server);
        await connection.OpenAsync();
        var dump = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var table in Tables)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT * FROM " + table;
            await using var reader = await command.ExecuteReaderAsync();
            var rows = new List<string>();
            while (await reader.ReadAsync())
            {
                var cells = new List<string>();
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    var column = reader.GetName(i);
                    if (!ignoredColumns.Contains(table + "." + column, StringComparer.Ordinal))
                    {
                        cells.Add(column + "=" + Text(reader.GetValue(i)));
                    }
                }

                rows.Add(string.Join("|", cells));
            }

            rows.Sort(StringComparer.Ordinal);
            dump[table] = rows;
        }

        return dump;
    }

    /// <summary>The whole database as one text: SQLite's file and write-ahead log bytes as Latin-1, PostgreSQL's rows as text.</summary>
    public static async Task<string> RawTextAsync(TestServer server)
    {
        if (server.PostgresConnectionString is null)
        {
            var text = new System.Text.StringBuilder();
            foreach (var file in new[] { server.SqliteFile, server.SqliteFile + "-wal" })
            {
                if (File.Exists(file))
                {
                    // The server holds the file open; share it rather than wait for it.
                    await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    using var copy = new MemoryStream();
                    await stream.CopyToAsync(copy);
                    text.Append(System.Text.Encoding.Latin1.GetString(copy.ToArray()));
                }
            }

            return text.ToString();
        }

        await using var connection = new NpgsqlConnection(server.PostgresConnectionString);
        await connection.OpenAsync();
        var all = new System.Text.StringBuilder();
        foreach (var table in Tables)
        {
            // A row cast to text shows bytea columns as hex, so a raw token in one would show up too.
            await using var command = new NpgsqlCommand($"SELECT t::text FROM {table} t", connection);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                all.AppendLine(reader.GetString(0));
            }
        }

        return all.ToString();
    }

    private static DbConnection Open(TestServer server) =>
        server.PostgresConnectionString is { } postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.SqliteFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());

    private static string Text(object value) => value switch
    {
        DBNull => "null",
        byte[] bytes => Convert.ToHexStringLower(bytes),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
