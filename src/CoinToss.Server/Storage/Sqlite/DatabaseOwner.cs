namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// An exclusive lock on "cointoss.db-owner" beside the database, held while a store has it open. The
/// store keeps sessions and players in memory and trusts its own writer to be the only one, so a
/// second server on the same file would answer from stale memory; it is refused at start instead.
/// The OS drops the lock with the process, so a crash leaves nothing to clean up.
/// </summary>
internal sealed class DatabaseOwner : IDisposable
{
    private const string Suffix = "-owner";

    private readonly FileStream _file;

    private DatabaseOwner(FileStream file) => _file = file;

    public static DatabaseOwner Acquire(string databaseFile)
    {
        var path = databaseFile + Suffix;
        try
        {
            // On Unix, FileShare.None is an flock(LOCK_EX) taken without waiting; on Windows a sharing lock.
            return new DatabaseOwner(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException busy) when (File.Exists(path))
        {
            throw new InvalidOperationException(
                $"{databaseFile} is open in another server: one server owns an SQLite database (several nodes share PostgreSQL)", busy);
        }
    }

    public void Dispose() => _file.Dispose();
}
