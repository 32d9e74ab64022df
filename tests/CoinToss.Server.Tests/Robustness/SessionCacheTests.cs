using System.Security.Cryptography;
using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// The SQLite store answers session checks and Connect's player lookup from memory. What it holds
/// must follow every committed change: a session swept, touched or replaced, whether the cache
/// learnt of it from its own write or from a read after a restart, and whatever the capacity.
/// </summary>
public sealed class SessionCacheTests
{
    private const long Start = 1_000_000;

    /// <summary>How the session got into memory before the change, and the capacity (0 keeps nothing).</summary>
    public static TheoryData<bool, int> Ways => new()
    {
        { false, 1000 },
        { true, 1000 },
        { false, 0 },
        { false, 1 },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task A_swept_session_is_gone_and_a_touched_one_stays_with_its_new_time(bool readAfterRestart, int capacity)
    {
        using var folder = new TempFolder();
        var idle = Hash();
        var used = Hash();
        await using (var first = await OpenAsync(folder, capacity))
        {
            await first.CreateGuestAsync(Hash(), new NewSession(idle, 1, 2, Start));
            await first.CreateGuestAsync(Hash(), new NewSession(used, 3, 4, Start));
        }

        await using var store = await OpenAsync(folder, capacity);
        if (readAfterRestart)
        {
            Assert.NotNull(await store.FindSessionAsync(idle));
            Assert.NotNull(await store.FindSessionAsync(used));
        }

        await store.TouchSessionAsync(used, Start + 500);
        Assert.Equal(1, await store.DeleteIdleSessionsAsync(Start + 100));

        Assert.Null(await store.FindSessionAsync(idle));
        var kept = await store.FindSessionAsync(used);
        Assert.Equal((3, 4, Start + 500), (kept!.ServerKey, kept.ClientKey, kept.LastSeenMs));
        Assert.True(store.Cached.Sessions <= Math.Max(capacity, 0));
    }

    [Fact]
    public async Task A_reconnect_ends_the_session_it_replaces_however_it_was_held()
    {
        using var folder = new TempFolder();
        var player = Hash();
        var guestSession = Hash();
        await using (var first = await OpenAsync(folder, 1000))
        {
            await first.CreateGuestAsync(player, new NewSession(guestSession, 1, 2, Start));
        }

        await using var store = await OpenAsync(folder, 1000);
        var read = await store.FindSessionAsync(guestSession);
        var second = Hash();
        var identity = await store.ConnectAsync(player, new NewSession(second, 5, 6, Start + 1));
        Assert.Equal(read!.PlayerId, identity!.Id);
        Assert.Null(await store.FindSessionAsync(guestSession));

        var third = Hash();
        await store.ConnectAsync(player, new NewSession(third, 7, 8, Start + 2));
        Assert.Null(await store.FindSessionAsync(second));
        Assert.Equal(7, (await store.FindSessionAsync(third))!.ServerKey);
    }

    [Fact]
    public async Task A_player_token_not_found_is_not_remembered_as_unknown()
    {
        using var folder = new TempFolder();
        await using var store = await OpenAsync(folder, 1000);
        var player = Hash();
        Assert.Null(await store.ConnectAsync(player, new NewSession(Hash(), 1, 2, Start)));
        var made = await store.CreateGuestAsync(player, new NewSession(Hash(), 1, 2, Start));
        Assert.Equal(made, await store.ConnectAsync(player, new NewSession(Hash(), 3, 4, Start + 1)));
    }

    /// <summary>
    /// A read that began before a commit may return what the commit replaced; kept after the
    /// commit's own change it would bring an ended session back.
    /// </summary>
    [Theory]
    [InlineData("open")]
    [InlineData("touch")]
    [InlineData("delete")]
    public void A_read_older_than_a_change_is_not_kept(string change)
    {
        var cache = new SessionCache(1000);
        var token = Hash();
        var before = cache.Changes;
        var stale = new SessionInfo(7, "Guest7", 1, 2, Start);
        switch (change)
        {
            case "open":
                cache.Opened(7, "Guest7", new NewSession(Hash(), 3, 4, Start + 1));
                break;
            case "touch":
                cache.Touched(token, Start + 1, updated: false);
                break;
            default:
                cache.Deleted([token]);
                break;
        }

        cache.AddRead(token, stale, before);
        Assert.Null(cache.Find(token));

        cache.AddRead(token, stale, cache.Changes);
        Assert.Equal(change == "open" ? null : stale, cache.Find(token));
    }

    /// <summary>
    /// Two Connects of one player committed in one batch: the later statement holds in the database,
    /// but their callers may tell the cache in either order. Told late, the earlier one must not
    /// come back as the player's session.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Connects_of_one_player_told_out_of_order_never_keep_the_replaced_session(bool toldInOrder)
    {
        var cache = new SessionCache(1000);
        var earlier = new NewSession(Hash(), 1, 2, Start);
        var later = new NewSession(Hash(), 3, 4, Start);
        if (toldInOrder)
        {
            cache.Opened(7, "Guest7", earlier, order: 1);
            cache.Opened(7, "Guest7", later, order: 2);
        }
        else
        {
            cache.Opened(7, "Guest7", later, order: 2);
            cache.Opened(7, "Guest7", earlier, order: 1);
        }

        Assert.Null(cache.Find(earlier.TokenHash));
        // Out of order the player is left to the database, which holds the later session.
        Assert.Equal(toldInOrder ? 3 : null, cache.Find(later.TokenHash)?.ServerKey);
    }

    private static async Task<SqliteGameStore> OpenAsync(TempFolder folder, int capacity)
    {
        var store = new SqliteGameStore("Data Source=" + Path.Combine(folder.Path, "c.db"), 64, 16L * 1024 * 1024, NullLogger.Instance, capacity);
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    private static byte[] Hash() => RandomNumberGenerator.GetBytes(32);

    private sealed class TempFolder : IDisposable
    {
        private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("ct-sessioncache-");

        public string Path => _folder.FullName;

        public void Dispose() => _folder.Delete(recursive: true);
    }
}
