namespace CoinToss.Server.Storage;

/// <summary>Statements of the used admin pass blocks, shared by both providers.</summary>
internal static class AdminSql
{
    /// <summary>
    /// Records every block as used; false when any of them was used before (on any node of the database).
    /// The check comes first, so a refused payload records nothing; should two nodes race with blocks in
    /// common, the loser's other blocks are recorded too, which only makes them single-use sooner.
    /// </summary>
    public static async ValueTask<bool> UsePassBlocksAsync(SqlSession s, IReadOnlyList<byte[]> blockHashes, long nowMs)
    {
        // One fixed statement a block: a pass is one or two blocks, and the statement cache stays small.
        foreach (var hash in blockHashes)
        {
            if (await s.ScalarAsync("SELECT COUNT(*) FROM used_pass_blocks WHERE hash = @h", ("@h", hash)).ConfigureAwait(false) is not 0L)
            {
                return false;
            }
        }

        var inserted = 0;
        foreach (var hash in blockHashes)
        {
            inserted += await s.ExecuteAsync(
                "INSERT INTO used_pass_blocks (hash, used_ms) VALUES (@h, @now) ON CONFLICT (hash) DO NOTHING",
                ("@h", hash), ("@now", nowMs)).ConfigureAwait(false);
        }

        // Fewer rows than blocks: a block was given twice in the payload, or another node took one meanwhile.
        return inserted == blockHashes.Count;
    }

    public static ValueTask<int> PruneUsedPassBlocksAsync(SqlSession s, long usedBeforeMs) =>
        s.ExecuteAsync("DELETE FROM used_pass_blocks WHERE used_ms < @before", ("@before", usedBeforeMs));
}
