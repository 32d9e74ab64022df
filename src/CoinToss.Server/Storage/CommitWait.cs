namespace CoinToss.Server.Storage;

/// <summary>What the caller of a write unit waits for before it answers its client.</summary>
internal enum CommitWait
{
    /// <summary>The commit is on disk (and, with a synchronous standby, on both copies).</summary>
    Durable,

    /// <summary>
    /// The commit is visible to every later read on any connection, but may still be lost in a crash:
    /// for rows whose loss costs the client only a retry. Any later durable commit, or a checkpoint,
    /// takes it to the disk with it, since commits reach the log in order.
    /// </summary>
    Visible,
}
