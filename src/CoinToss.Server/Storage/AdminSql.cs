namespace CoinToss.Server.Storage;

/// <summary>Statements of the used admin pass blocks, shared by both providers.</summary>
internal static class AdminSql
{
    /// <summary>Records the block as used; false when it was used before (on any node of the database).</summary>
    public static async ValueTask<bool> UsePassBlockAsync(SqlSession s, byte[] blockHash, long nowMs) =>
        await s.ExecuteAsync(
            "INSERT INTO used_pass_blocks (hash, used_ms) VALUES (@h, @now) ON CONFLICT (hash) DO NOTHING",
            ("@h", blockHash), ("@now", nowMs)).ConfigureAwait(false) == 1;

    public static ValueTask<int> PruneUsedPassBlocksAsync(SqlSession s, long usedBeforeMs) =>
        s.ExecuteAsync("DELETE FROM used_pass_blocks WHERE used_ms < @before", ("@before", usedBeforeMs));
}
