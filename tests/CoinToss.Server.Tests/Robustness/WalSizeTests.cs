using System.Diagnostics;
using System.Security.Cryptography;
using CoinToss.Server.Storage;
using CoinToss.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// Under a steady stream of writes with readers always busy beside it, the SQLite WAL stays bounded
/// and shrinks once the stream ends: a flood of guests cannot fill the disk, also when the
/// checkpoints keep losing to readers.
/// </summary>
public sealed class WalSizeTests
{
    private const long Bound = 64L * 1024 * 1024;

    [Fact]
    public async Task Wal_stays_under_64_MiB_during_a_write_stream_and_shrinks_after_it()
    {
        await using var server = await TestServer.StartAsync(Providers.Sqlite);
        var store = server.Backend.Store;
        var wal = server.SqliteFile + "-wal";
        var stream = TimeSpan.FromSeconds(12);
        var watch = Stopwatch.StartNew();
        long largest = 0;
        long guests = 0;
        long lastPlayer = 0;

        // New guests, as a flood of anonymous Connects writes them, from many clients at once.
        var writers = Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < stream)
            {
                var session = new NewSession(RandomNumberGenerator.GetBytes(32), 0, 0, 1);
                var guest = await store.CreateGuestAsync(RandomNumberGenerator.GetBytes(32), session);
                Volatile.Write(ref lastPlayer, guest.Id);
                Interlocked.Increment(ref guests);
            }
        }));
        // Readers that always hold a snapshot somewhere, as the other players' commands do. Not session
        // checks: the store answers those from memory without reading the database.
        var readers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < stream)
            {
                await store.LoadPlayerStateAsync(Volatile.Read(ref lastPlayer));
            }
        }));
        var sampler = Task.Run(async () =>
        {
            while (watch.Elapsed < stream)
            {
                largest = Math.Max(largest, Size(wal));
                await Task.Delay(50);
            }
        });
        await Task.WhenAll(writers.Concat(readers).Append(sampler));

        Assert.True(largest < Bound, $"the WAL reached {largest / 1024 / 1024} MiB while {guests} guests were written");
        var after = Size(wal);
        for (var i = 0; i < 600 && after > 1024 * 1024; i++)
        {
            await Task.Delay(50);
            after = Size(wal);
        }

        Assert.True(after <= 1024 * 1024, $"the WAL kept {after / 1024} KiB after the stream (largest {largest / 1024} KiB, {guests} guests)");
    }

    /// <summary>
    /// A reader that keeps one snapshot stands for a machine too busy to let any checkpoint through:
    /// nothing can restart the WAL while it stays. The writer then holds writes back at the ceiling
    /// (twice the size limit) instead of growing the file, and takes them up again once the reader goes.
    /// </summary>
    [Fact]
    public async Task Writes_wait_at_the_ceiling_while_no_checkpoint_can_restart_the_wal()
    {
        const long limit = 1024 * 1024;
        await using var server = await TestServer.StartAsync(Providers.Sqlite, new Dictionary<string, string?>
        {
            ["Storage:WalSizeLimitBytes"] = limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // Small batches: the file may pass the ceiling by at most the batch that crossed it.
            ["Storage:WriteBatchSize"] = "8",
        });
        var store = server.Backend.Store;
        var wal = server.SqliteFile + "-wal";
        await using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.SqliteFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await reader.OpenAsync();
        await using var snapshot = await reader.BeginTransactionAsync();
        await using (var read = reader.CreateCommand())
        {
            read.Transaction = (SqliteTransaction)snapshot;
            read.CommandText = "SELECT count(*) FROM players";
            await read.ExecuteScalarAsync();
        }

        long guests = 0;
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await store.CreateGuestAsync(RandomNumberGenerator.GetBytes(32), new NewSession(RandomNumberGenerator.GetBytes(32), 0, 0, 1));
                Interlocked.Increment(ref guests);
            }
        })).ToList();

        // Until the writes stand still for two seconds, or the WAL is far past where they should
        // have stopped (as it grows without the ceiling); two minutes at most. The stillness is counted
        // from the first guest on: a loaded machine may take seconds to write it.
        long largest = 0;
        var still = Stopwatch.StartNew();
        var seen = -1L;
        var watch = Stopwatch.StartNew();
        while (still.Elapsed < TimeSpan.FromSeconds(2) && largest < 16 * limit && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            await Task.Delay(20);
            largest = Math.Max(largest, Size(wal));
            var now = Interlocked.Read(ref guests);
            if (now != seen || now == 0)
            {
                (seen, still) = (now, Stopwatch.StartNew());
            }
        }

        Assert.True(largest < 4 * limit, $"the WAL reached {largest / 1024} KiB with no checkpoint possible ({Interlocked.Read(ref guests)} guests written)");
        Assert.True(still.Elapsed >= TimeSpan.FromSeconds(2), $"writes never waited at the ceiling (WAL {largest / 1024} KiB after {watch.Elapsed.TotalSeconds:0} s)");
        Assert.True(seen > 0, "no guest was written before the ceiling");

        // The reader leaves: the held writes go through and the WAL starts again from its beginning.
        await snapshot.CommitAsync();
        var held = Interlocked.Read(ref guests);
        for (var i = 0; i < 6000 && Interlocked.Read(ref guests) < held + 100; i++)
        {
            await Task.Delay(20);
        }

        await stop.CancelAsync();
        await Task.WhenAll(writers);
        Assert.True(Interlocked.Read(ref guests) >= held + 100, $"writes did not resume once the reader left ({Interlocked.Read(ref guests) - held} more)");
        Assert.True(Size(wal) < 4 * limit, $"the WAL grew to {Size(wal) / 1024} KiB after the reader left");
    }

    private static long Size(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;
}
