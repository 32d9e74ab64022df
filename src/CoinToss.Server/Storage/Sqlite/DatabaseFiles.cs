namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// The database file and its WAL and shared-memory companions, readable by the server's user only:
/// they hold every player's record and the hashes of their tokens. SQLite gives the companions the
/// mode of the database file, so making that one first, 0600, covers all three; files an older
/// start left with a wider mode are narrowed.
/// </summary>
internal static class DatabaseFiles
{
    private const string WalSuffix = "-wal";
    private static readonly string[] Companions = ["", WalSuffix, "-shm", "-journal"];

    /// <summary>The WAL file SQLite keeps beside <paramref name="databaseFile"/>.</summary>
    public static string WalOf(string databaseFile) => databaseFile + WalSuffix;

    public static void Protect(string databaseFile)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(databaseFile))
        {
            try
            {
                using var created = new FileStream(databaseFile, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = userOnly,
                });
            }
            catch (IOException) when (File.Exists(databaseFile))
            {
                // Another node on the same folder made it first; its mode is narrowed below.
            }
        }

        foreach (var suffix in Companions)
        {
            var file = databaseFile + suffix;
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~userOnly) != 0)
            {
                File.SetUnixFileMode(file, userOnly);
            }
        }
    }
}
