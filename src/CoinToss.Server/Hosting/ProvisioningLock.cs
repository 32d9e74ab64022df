namespace CoinToss.Server.Hosting;

/// <summary>
/// An exclusive lock on "provision.lock" in the data folder, held while the keys and the admin pass
/// phrase are read or made. Nodes that share a data folder and start together would otherwise each
/// make their own key set, and one node's keys would overwrite the other's after clients got them.
/// </summary>
internal sealed class ProvisioningLock : IDisposable
{
    public const string FileName = "provision.lock";

    private readonly FileStream _file;

    private ProvisioningLock(FileStream file) => _file = file;

    /// <summary>Waits for the lock; a node making keys holds it for a second or so.</summary>
    public static ProvisioningLock Acquire(string dataDirectory, TimeSpan timeout)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // On Unix, FileShare.None is an flock(LOCK_EX) taken without waiting; the OS drops it when
            // the process dies, so a node killed while making keys leaves no stale lock behind.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        while (true)
        {
            try
            {
                return new ProvisioningLock(new FileStream(path, options));
            }
            catch (IOException) when (waiting.Elapsed < timeout)
            {
                Thread.Sleep(50);
            }
            catch (IOException error)
            {
                throw new InvalidOperationException($"Another process holds {path} for longer than {timeout.TotalSeconds:0} s.", error);
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
