using System.Collections.Concurrent;

namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// Player token hash → id and name, for Connect. A player's id and name never change once its row
/// is committed and no player is ever deleted, so an entry can never go stale; only a token not
/// found is never kept, since a guest made later may have it. Beyond the capacity nothing more is
/// kept and lookups of the rest go to the database.
/// </summary>
internal sealed class PlayerCache(int capacity)
{
    private readonly ConcurrentDictionary<TokenKey, PlayerIdentity> _players = new();
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public PlayerIdentity? Find(byte[] tokenHash) =>
        TokenKey.TryFrom(tokenHash, out var key) && _players.TryGetValue(key, out var player) ? player : null;

    /// <summary>Call only with a player whose row is committed.</summary>
    public void Add(byte[] tokenHash, PlayerIdentity player)
    {
        if (!TokenKey.TryFrom(tokenHash, out var key) || Volatile.Read(ref _count) >= capacity)
        {
            return;
        }

        if (_players.TryAdd(key, player))
        {
            Interlocked.Increment(ref _count);
        }
    }
}
