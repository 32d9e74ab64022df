using System.Diagnostics;
using System.Security.Cryptography;
using CoinToss.Server.Storage;
using CoinToss.Server.Tests.Support;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// Under a steady stream of writes with readers always busy beside it, the SQLite WAL stays bounded
/// and shrinks once the stream ends: a flood of guests cannot fill the disk.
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
        var lastSession = Array.Empty<byte>();

        // New guests, as a flood of anonymous Connects writes them, from many clients at once.
        var writers = Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < stream)
            {
                var session = new NewSession(RandomNumberGenerator.GetBytes(32), 0, 0, 1);
                await store.CreateGuestAsync(RandomNumberGenerator.GetBytes(32), session);
                Volatile.Write(ref lastSession, session.TokenHash);
                Interlocked.Increment(ref guests);
            }
        }));
        // Readers that always hold a snapshot somewhere, as the other players' commands do.
        var readers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < stream)
            {
                await store.FindSessionAsync(Volatile.Read(ref lastSession));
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
        for (var i = 0; i < 200 && after > 1024 * 1024; i++)
        {
            await Task.Delay(50);
            after = Size(wal);
        }

        Assert.True(after <= 1024 * 1024, $"the WAL kept {after / 1024} KiB after the stream (largest {largest / 1024} KiB, {guests} guests)");
    }

    private static long Size(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;
}
