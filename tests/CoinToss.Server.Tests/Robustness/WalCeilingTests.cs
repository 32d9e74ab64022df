using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Sqlite;
using CoinToss.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// The writer holds writes back only while the WAL really holds more than its ceiling. A restart
/// leaves the file as long as it was, so a ceiling that looked at the size alone held every
/// commit after the first restart (hundreds of holds a second under load, each a checkpoint).
/// </summary>
public sealed class WalCeilingTests
{
    private const long Ceiling = 256 * 1024;

    [Fact]
    public async Task Writes_are_held_when_the_wal_grows_past_the_ceiling_and_not_for_commits_into_a_restarted_file()
    {
        var folder = Directory.CreateTempSubdirectory("ct-walceiling-");
        try
        {
            var database = Path.Combine(folder.FullName, "c.db");
            var connection = new SqliteConnection("Data Source=" + database + ";Pooling=False");
            await connection.OpenAsync();
            await using var session = new SqlSession(connection, SqlDialect.Sqlite, cacheCommands: true);
            await session.ExecuteAsync("PRAGMA journal_mode = WAL");
            await session.ExecuteAsync("PRAGMA wal_autocheckpoint = 0");
            await session.ExecuteAsync("CREATE TABLE t (x BLOB)");
            using var logs = new LogCapture();
            var ceiling = new WalCeiling(database, Ceiling, logs.CreateLogger("ceiling"));
            int Holds() => logs.Text.Split("writes held").Length - 1;

            await WriteAsync(session, Ceiling * 2);
            ceiling.HoldWhileAbove(session);
            Assert.Equal(1, Holds());
            var restartedFile = new FileInfo(database + "-wal").Length;
            Assert.True(restartedFile > Ceiling, "the restart left the file as long as it was");

            // Commits go back to the file's start: it stays as long, the WAL holds a few pages.
            for (var i = 0; i < 5; i++)
            {
                await WriteAsync(session, 8 * 1024);
                ceiling.HoldWhileAbove(session);
            }

            Assert.Equal(1, Holds());
            Assert.Equal(restartedFile, new FileInfo(database + "-wal").Length);

            // Filled to its end and beyond: held again.
            await WriteAsync(session, restartedFile + (Ceiling / 2));
            ceiling.HoldWhileAbove(session);
            Assert.Equal(2, Holds());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>One transaction of about that many bytes of rows.</summary>
    private static async Task WriteAsync(SqlSession session, long bytes)
    {
        await session.ExecuteAsync("BEGIN");
        for (long written = 0; written < bytes; written += 4096)
        {
            await session.ExecuteAsync("INSERT INTO t (x) VALUES (randomblob(4000))");
        }

        await session.ExecuteAsync("COMMIT");
    }
}
