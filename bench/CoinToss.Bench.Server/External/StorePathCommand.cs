/*
 * Times the SQLite store called directly in this process, on a temporary database that is deleted
 * at the end. RunAsync first creates the guests, keeping each one's player key, current session
 * key and identity in a shared list. It then alternates save and connect passes, two of each, over
 * that list and the same database. Connect passes write new session keys back into the list, and
 * later save passes look those up. Each pass prints its rate and CPU per operation.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// "store-path": what one LevelSave and one Connect cost the SQLite store itself, without HTTP and
/// RSA: the session check, then the save (the stored-score read, the write, the standing), from a
/// few threads on a fresh database of 1,000 players; process CPU per operation.
/// </summary>
internal static class StorePathCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Options(args);
        // This is the length of one pass, so the default of 5 makes about 20 s of measuring over
        // the four passes.
        var seconds = options.Int("--seconds", 5);
        var threads = options.Int("--threads", 4);
        var folder = Path.Combine(Path.GetTempPath(), "cointoss-storepath", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using var store = new SqliteGameStore("Data Source=" + Path.Combine(folder, "s.db"), 1024, 16L * 1024 * 1024, NullLogger.Instance);
            await store.InitializeAsync(CancellationToken.None);
            var players = new List<(byte[] Player, byte[] Session, PlayerIdentity Identity)>();
            for (var i = 0; i < 1000; i++)
            {
                var player = RandomNumberGenerator.GetBytes(32);
                var session = RandomNumberGenerator.GetBytes(32);
                var identity = await store.CreateGuestAsync(player, new NewSession(session, 1, 2, 1000));
                players.Add((player, session, identity));
            }

            foreach (var figure in new[] { CoinToss.Contract.Commands.LevelSave, CoinToss.Contract.Commands.Connect, CoinToss.Contract.Commands.LevelSave, CoinToss.Contract.Commands.Connect })
            {
                var stop = DateTime.UtcNow.AddSeconds(seconds);
                // Process caches its figures, so each reading takes a new object.
                var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                var watch = Stopwatch.StartNew();
                var counts = await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(async () =>
                {
                    var n = 0L;
                    var points = 0;
                    while (DateTime.UtcNow < stop)
                    {
                        // Worker t steps through the list in strides of the thread count: with 4
                        // threads, worker 1 takes 1, 5, ... 997, then 1 again at n = 250. Workers
                        // keep to separate players as long as the thread count divides 1,000.
                        var (player, session, identity) = players[(int)((n * threads + t) % players.Count)];
                        if (figure == CoinToss.Contract.Commands.Connect)
                        {
                            var next = RandomNumberGenerator.GetBytes(32);
                            await store.ConnectAsync(player, new NewSession(next, 1, 2, 2000 + n));
                            // Without this, a later save pass would look up the key from before
                            // this connect.
                            players[(int)((n * threads + t) % players.Count)] = (player, next, identity);
                        }
                        else
                        {
                            var found = await store.FindSessionAsync(session) ?? throw new InvalidOperationException("lost session");
                            // With 4 threads a player comes round every 250 saves, so its points
                            // run 0, 250, 500, 750, then 0 again.
                            await store.SaveLevelAsync(new PlayerIdentity(found.PlayerId, found.PlayerName), 7, points++ % 1000, null, 3000 + n, 100);
                        }

                        n++;
                    }

                    return n;
                })));
                var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
                var total = counts.Sum();
                // Milliseconds times 1,000 over operations: 2,000 ms for 100,000 operations prints
                // 20.0 us.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{figure,-10} {total / watch.Elapsed.TotalSeconds,9:0} /s  CPU {cpu * 1000 / total,7:0.0} us per op  ({threads} threads)"));
            }

            return 0;
        }
        finally
        {
            // The store is declared inside the try, so it is disposed before its folder goes, also
            // after a failure.
            Directory.Delete(folder, recursive: true);
        }
    }
}
