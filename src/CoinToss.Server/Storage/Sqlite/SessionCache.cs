using System.Collections.Concurrent;

namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// Session token hash → session, so that a command's session check costs no statement. The SQLite
/// store is the only writer of its file, so the cache can be exact: every write that opens,
/// replaces, touches or deletes a session tells it after its commit and before its caller answers.
/// A session read from the database is kept only if no such change came between the start of the
/// read and now (<see cref="Changes"/>): a read that began before a commit may return the state the
/// commit replaced, and that must not land after the commit's own change.
/// Beyond the capacity no new session is kept; changes still evict.
/// </summary>
internal sealed class SessionCache(int capacity)
{
    private readonly ConcurrentDictionary<TokenKey, SessionInfo> _sessions = new();

    // Each player has one session: a new one must evict the token of the one it replaces.
    private readonly Dictionary<long, TokenKey> _tokenOfPlayer = [];
    private readonly Lock _changing = new();
    private long _changes;
    private long _newestOrder;

    /// <summary>Sessions held.</summary>
    public int Count
    {
        get
        {
            lock (_changing)
            {
                return _tokenOfPlayer.Count;
            }
        }
    }

    /// <summary>Changes told so far; read it before a read of the database whose result goes to <see cref="AddRead"/>.</summary>
    public long Changes => Interlocked.Read(ref _changes);

    public SessionInfo? Find(byte[] tokenHash) =>
        TokenKey.TryFrom(tokenHash, out var key) && _sessions.TryGetValue(key, out var session) ? session : null;

    /// <summary>Keeps a session read from the database, unless the cache changed since <paramref name="changesBeforeRead"/>.</summary>
    public void AddRead(byte[] tokenHash, SessionInfo session, long changesBeforeRead)
    {
        if (!TokenKey.TryFrom(tokenHash, out var key))
        {
            return;
        }

        lock (_changing)
        {
            if (_changes != changesBeforeRead || _tokenOfPlayer.ContainsKey(session.PlayerId) || _tokenOfPlayer.Count >= capacity)
            {
                return;
            }

            _tokenOfPlayer[session.PlayerId] = key;
            _sessions[key] = session;
        }
    }

    /// <summary>
    /// A committed Connect or new guest: the player's session is this one now, its earlier one is gone.
    /// <paramref name="order"/> numbers a Connect's statement in the order the writer ran it; one told
    /// after a later-numbered one may have been replaced by it, so it only evicts and the database
    /// answers for the player. A new guest's player has no other session to race with: no order.
    /// </summary>
    public void Opened(long playerId, string playerName, NewSession session, long? order = null)
    {
        var known = TokenKey.TryFrom(session.TokenHash, out var key);
        lock (_changing)
        {
            _changes++;
            if (_tokenOfPlayer.Remove(playerId, out var replaced))
            {
                _sessions.TryRemove(replaced, out _);
            }

            if (order is { } told)
            {
                if (told < _newestOrder)
                {
                    return;
                }

                _newestOrder = told;
            }

            if (known && _tokenOfPlayer.Count < capacity)
            {
                _tokenOfPlayer[playerId] = key;
                _sessions[key] = new SessionInfo(playerId, playerName, session.ServerKey, session.ClientKey, session.NowMs);
            }
        }
    }

    /// <summary>
    /// A committed touch; <paramref name="updated"/> false when it changed no row (the session is gone,
    /// or was used later already), and the entry is then dropped rather than guessed at.
    /// </summary>
    public void Touched(byte[] tokenHash, long nowMs, bool updated)
    {
        if (!TokenKey.TryFrom(tokenHash, out var key))
        {
            return;
        }

        lock (_changing)
        {
            _changes++;
            if (!_sessions.TryGetValue(key, out var session))
            {
                return;
            }

            if (updated && session.LastSeenMs < nowMs)
            {
                _sessions[key] = session with { LastSeenMs = nowMs };
            }
            else if (!updated)
            {
                _sessions.TryRemove(key, out _);
                _tokenOfPlayer.Remove(session.PlayerId);
            }
        }
    }

    /// <summary>Committed deletions of sessions, by their token hashes.</summary>
    public void Deleted(IReadOnlyList<byte[]> tokenHashes)
    {
        lock (_changing)
        {
            _changes++;
            foreach (var hash in tokenHashes)
            {
                if (TokenKey.TryFrom(hash, out var key) && _sessions.TryRemove(key, out var session))
                {
                    _tokenOfPlayer.Remove(session.PlayerId);
                }
            }
        }
    }
}
