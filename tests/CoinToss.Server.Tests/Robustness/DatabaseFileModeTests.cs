/*
 * Starts a server in a folder everyone can read and checks that its SQLite database, with the -wal
 * and -shm files beside it, is readable and writable by its owner alone. One case begins with an
 * empty folder, the other with files an earlier server left open to all. xUnit builds an instance
 * per case, so each case has its own folder, which Dispose removes.
 */
using CoinToss.Server.Hosting;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>The SQLite files hold every player's tokens (hashed) and records: readable by the server's user only.</summary>
public sealed class DatabaseFileModeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case skipped on Windows ends before it creates the folder.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [SkippableTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData(false)] // an operator made the folder beforehand, with the usual umask
    [InlineData(true)]  // an older server left a world-readable database behind
    public async Task Database_wal_and_shm_are_user_only_whatever_the_folder(bool leftReadable)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only");
        Directory.CreateDirectory(_folder);
        // 0755: other users may enter and list the folder, so only the files' own modes can keep
        // them out.
        File.SetUnixFileMode(_folder, (UnixFileMode)0b111_101_101);
        var database = Path.Combine(_folder, ServerHost.DatabaseFile);
        if (leftReadable)
        {
            await using (var old = await EmbeddedBackend.StartAsync(_folder))
            {
            }

            // The first server has stopped by now; mode 0644 lets every user read whatever it
            // left.
            foreach (var file in Directory.GetFiles(_folder, ServerHost.DatabaseFile + "*"))
            {
                File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);
            }
        }

        await using var backend = await EmbeddedBackend.StartAsync(_folder);
        using var http = new HttpClient();
        using var content = new FormUrlEncodedContent([new("i", "0"), new("c", Commands.Connect)]);
        using var response = await http.PostAsync(new Uri(backend.BaseUrl, Commands.Connect), content);
        Assert.StartsWith("ok|", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Checked while the backend still runs and after a connect has used the database: SQLite
        // removes -wal and -shm when the last connection closes.
        foreach (var file in new[] { database, database + "-wal", database + "-shm" })
        {
            Assert.True(File.Exists(file), file + " missing");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }
}
