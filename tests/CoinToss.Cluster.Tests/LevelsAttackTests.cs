using System.Text;
using CoinToss.Cluster.Tests.Support;
using Xunit.Abstractions;
using CoinToss.Contract;

namespace CoinToss.Cluster.Tests;

/// <summary>
/// One guest tries to make a node hold more than it should: levels with huge states, then as many
/// levels as he may with the largest state allowed, then many LevelsLoad at once. The node refuses
/// what passes the budgets by name, every reply stays within its budget, and its memory stays bounded.
/// </summary>
public sealed class LevelsAttackTests(ITestOutputHelper output) : IDisposable
{
    private const int MaxLevels = 1000;
    private const int MaxReplyBytes = 4 * 1024 * 1024;
    private const long MemoryCeiling = 1L << 30;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task A_node_under_the_levels_attack_refuses_by_name_and_stays_bounded()
    {
        await using var node = await ServerProcess.StartAsync(_data, new Dictionary<string, string>());
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var keys = File.ReadAllLines(Path.Combine(_data, "keys", "server-keys.txt")).Where(l => l.Length > 0).ToList();
        var attacker = new WireClient(http, node.BaseUrl, keys);
        Assert.StartsWith("ok|", await attacker.ConnectAsync(), StringComparison.Ordinal);
        var before = Memory(node.Pid);

        // States of 25,000 characters (the body still fits its limit): none is stored.
        var huge = await ParallelAsync(300, i => attacker.LevelSaveAsync(i + 1, 5, new string('E', 25_000)));
        Assert.All(huge, r => Assert.Equal("ERROR 413 LevelStateTooLarge", r));

        // The largest state allowed, on as many levels as allowed, and some more.
        var largest = new string('E', 1024 - 44);
        var saves = await ParallelAsync(MaxLevels + 50, i => attacker.LevelSaveAsync(i + 1, 5, largest));
        Assert.Equal(MaxLevels, saves.Count(r => r.Contains("\"levelId\"", StringComparison.Ordinal)));
        Assert.Equal(50, saves.Count(r => r == "ERROR 409 TooManyLevels"));

        var loads = await ParallelAsync(64, _ => attacker.CommandAsync(Commands.LevelsLoad, ""));
        Assert.All(loads, r => Assert.StartsWith("{\"level_data\":", r, StringComparison.Ordinal));
        var largestReply = loads.Max(r => Encoding.UTF8.GetByteCount(r));
        Assert.InRange(largestReply, MaxLevels * largest.Length, MaxReplyBytes);

        var after = Memory(node.Pid);
        // The WAL has its own bound (Storage:WalSizeLimitBytes); what the attack leaves is in the database file.
        var database = new FileInfo(Path.Combine(_data, "cointoss.db")).Length;
        var wal = new FileInfo(Path.Combine(_data, "cointoss.db-wal"));
        output.WriteLine($"RSS {before.Rss / 1024} KiB before, {after.Rss / 1024} KiB after, peak {after.Peak / 1024} KiB; " +
            $"largest LevelsLoad {largestReply} bytes; database {database} bytes, WAL {(wal.Exists ? wal.Length : 0)} bytes");
        Assert.False(node.HasExited, "the node died under the attack:\n" + node.Tail);
        Assert.True(after.Peak < MemoryCeiling, $"the node's memory peaked at {after.Peak} bytes");
        // 1,000 levels of 1 KiB states, their count trees and one guest: a few MiB, where the attack once stored 434 MiB.
        Assert.True(database < 8L << 20, $"the database grew to {database} bytes");
    }

    /// <summary>
    /// 110 guests with the largest states allowed on one level, then an honest RivalsLoad of 1,100: the
    /// range is cut to its limit and every state costs its own size, so the reply stays small.
    /// </summary>
    [Fact]
    public async Task Rivals_of_guests_with_the_largest_states_make_a_small_reply()
    {
        await using var node = await ServerProcess.StartAsync(_data, new Dictionary<string, string>());
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var keys = File.ReadAllLines(Path.Combine(_data, "keys", "server-keys.txt")).Where(l => l.Length > 0).ToList();
        var largest = new string('E', 1024 - 44);
        var saved = await ParallelAsync(110, async i =>
        {
            var guest = new WireClient(http, node.BaseUrl, keys);
            Assert.StartsWith("ok|", await guest.ConnectAsync(), StringComparison.Ordinal);
            return await guest.LevelSaveAsync(7, 100 + i, largest);
        });
        Assert.All(saved, r => Assert.Contains("\"levelId\"", r, StringComparison.Ordinal));

        var honest = new WireClient(http, node.BaseUrl, keys);
        Assert.StartsWith("ok|", await honest.ConnectAsync(), StringComparison.Ordinal);
        var reply = await honest.CommandAsync(Commands.RivalsLoad, "7,1100");
        var rivals = System.Text.Json.Nodes.JsonNode.Parse(reply)!["level_data"]!.AsArray();
        var bytes = Encoding.UTF8.GetByteCount(reply);
        output.WriteLine($"RivalsLoad of 1,100 over 110 guests: {rivals.Count} rivals, {bytes} bytes");
        Assert.Equal(110, rivals.Count);
        // Each entry: its state's 1,024 bytes and the record around it (id, name, points, date).
        Assert.InRange(bytes, 110 * largest.Length, 110 * (1024 + 128));
    }

    /// <summary>Eight requests in flight at a time, like the attacker's threads.</summary>
    private static async Task<string[]> ParallelAsync(int count, Func<int, Task<string>> request)
    {
        var replies = new string[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) => replies[i] = await request(i));
        return replies;
    }

    /// <summary>Resident memory now and at its peak, from /proc.</summary>
    private static (long Rss, long Peak) Memory(int pid)
    {
        var status = File.ReadAllLines($"/proc/{pid}/status");
        long Field(string name) => long.Parse(status.Single(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return (Field("VmRSS"), Field("VmHWM"));
    }
}
