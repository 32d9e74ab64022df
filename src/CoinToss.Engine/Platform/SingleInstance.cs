using System.Diagnostics;
using System.Globalization;

namespace CoinToss.Engine.Platform;

/// <summary>
/// One running copy per data folder. The copy that runs holds an exclusive lock on <see cref="LockFileName"/>
/// (an advisory file lock the system drops when the process ends in any way, a crash or a kill included, so a
/// lock file left behind never blocks the next start). A second launch finds the lock taken, leaves
/// <see cref="RaiseFileName"/> as a request for the running copy to come to the front, and ends.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "instance.lock";
    public const string RaiseFileName = "instance.raise";

    // A file check, not a watcher: nothing to set up, and twice a second is soon enough for a window to come forward.
    private static readonly TimeSpan RaiseCheckInterval = TimeSpan.FromMilliseconds(500);

    private readonly FileStream _lock;
    private readonly string _raisePath;
    private readonly Stopwatch _sinceCheck = Stopwatch.StartNew();

    private SingleInstance(FileStream lockFile, string folder)
    {
        _lock = lockFile;
        _raisePath = Path.Combine(folder, RaiseFileName);
        // A request left by a launch that came while no copy ran would raise this window for nothing.
        TryDelete(_raisePath);
    }

    /// <summary>Takes the folder's lock; null when another process holds it (a copy of the game already runs on this folder).</summary>
    public static SingleInstance? TryAcquire(string folder)
    {
        FileStream? stream = null;
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows; either ends with the process.
            stream = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return new SingleInstance(stream, folder);
        }
        catch (IOException)
        {
            stream?.Dispose();
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            stream?.Dispose();
            return null;
        }
    }

    /// <summary>Asks the copy that holds the lock to bring its window forward; false when the request could not be written.</summary>
    public static bool AskRunningCopyToRaise(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, RaiseFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True once for each request a later launch left; checks the folder at most twice a second.</summary>
    public bool TakeRaiseRequest()
    {
        if (_sinceCheck.Elapsed < RaiseCheckInterval)
        {
            return false;
        }

        _sinceCheck.Restart();
        return File.Exists(_raisePath) && TryDelete(_raisePath);
    }

    /// <summary>Lets the lock go; the lock file stays (it is harmless without its lock).</summary>
    public void Dispose() => _lock.Dispose();

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
