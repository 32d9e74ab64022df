using System.Globalization;
using System.Runtime.InteropServices;
using Npgsql;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// A local PostgreSQL cluster pinned to cores of its own for a run, as a database on a host of its
/// own would be: the postmaster and every process it has started get the new mask (backends it
/// starts later inherit the postmaster's), and each gets its old mask back when the run ends, also
/// on failure, Ctrl+C or TERM. The cluster is found from a backend of the connection: its parent is
/// the postmaster, which must be a process of this machine that this one may re-pin.
/// </summary>
internal sealed class DatabaseCores : IDisposable
{
    // cpu_set_t is 1024 bits on glibc, as in CoreList.
    private const int MaskWords = 16;

    private readonly int _postmaster;
    private readonly Dictionary<int, ulong[]> _before;
    private readonly ConsoleCancelEventHandler _onCancel;
    private readonly EventHandler _onExit;
    private int _restored;

    private DatabaseCores(int postmaster, Dictionary<int, ulong[]> before, string cores)
    {
        _postmaster = postmaster;
        _before = before;
        Cores = cores;
        _onCancel = (_, _) => Restore();
        _onExit = (_, _) => Restore();
        Console.CancelKeyPress += _onCancel;
        AppDomain.CurrentDomain.ProcessExit += _onExit;
    }

    /// <summary>The taskset list the cluster runs on.</summary>
    public string Cores { get; }

    /// <summary>Pins the cluster behind <paramref name="connectionString"/> to <paramref name="cores"/>; throws, saying why, when it cannot.</summary>
    public static async Task<DatabaseCores> PinAsync(string connectionString, string cores)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!(builder.Host ?? "").Split(',').All(LoopbackTls.IsLoopback))
        {
            throw new InvalidOperationException($"--database-cores pins a cluster on this machine; the connection goes to {builder.Host}");
        }

        int backend;
        int? postmaster;
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync().ConfigureAwait(false);
            await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
            backend = (int)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
            // Read while the backend lives: its parent is the postmaster.
            postmaster = ParentOf(backend);
        }

        if (postmaster is not { } found || CommandOf(found) != "postgres")
        {
            throw new InvalidOperationException(
                $"--database-cores: backend {backend} is not a PostgreSQL process of this machine (a database in a container or elsewhere cannot be pinned from here)");
        }

        var mask = ToMask(CoreList.Parse(cores));
        var before = new Dictionary<int, ulong[]>();
        foreach (var pid in Family(found))
        {
            if (GetMask(pid) is not { } old)
            {
                continue;
            }

            if (SetAffinity(pid, (nuint)(MaskWords * sizeof(ulong)), mask) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                RestoreMasks(found, before);
                throw new InvalidOperationException(errno == 1
                    ? $"--database-cores: not permitted to re-pin PostgreSQL process {pid} (run as its owner or as root)"
                    : $"--database-cores: sched_setaffinity of PostgreSQL process {pid} failed: errno {errno}");
            }

            before[pid] = old;
        }

        return new DatabaseCores(found, before, cores);
    }

    public void Dispose()
    {
        Restore();
        Console.CancelKeyPress -= _onCancel;
        AppDomain.CurrentDomain.ProcessExit -= _onExit;
    }

    private void Restore()
    {
        if (Interlocked.Exchange(ref _restored, 1) == 0)
        {
            RestoreMasks(_postmaster, _before);
        }
    }

    /// <summary>Old masks back; a backend started during the run gets the postmaster's old mask, which it would have inherited.</summary>
    private static void RestoreMasks(int postmaster, Dictionary<int, ulong[]> before)
    {
        if (!before.TryGetValue(postmaster, out var postmasterMask))
        {
            return;
        }

        foreach (var pid in Family(postmaster))
        {
            // A process gone meanwhile needs nothing back.
            _ = SetAffinity(pid, (nuint)(MaskWords * sizeof(ulong)), before.GetValueOrDefault(pid, postmasterMask));
        }
    }

    /// <summary>The postmaster and its children now.</summary>
    private static List<int> Family(int postmaster)
    {
        var pids = new List<int> { postmaster };
        foreach (var task in Directory.EnumerateDirectories($"/proc/{postmaster}/task"))
        {
            try
            {
                foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    pids.Add(int.Parse(child, CultureInfo.InvariantCulture));
                }
            }
            catch (IOException)
            {
            }
        }

        return pids;
    }

    /// <summary>Field 4 of /proc/PID/stat, counted after the command name's closing parenthesis; null when no such process is here.</summary>
    private static int? ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? CommandOf(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/comm").Trim();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static ulong[]? GetMask(int pid)
    {
        var mask = new ulong[MaskWords];
        return GetAffinity(pid, (nuint)(MaskWords * sizeof(ulong)), mask) == 0 ? mask : null;
    }

    private static ulong[] ToMask(int[] cores)
    {
        var mask = new ulong[MaskWords];
        foreach (var core in cores)
        {
            mask[core / 64] |= 1UL << (core % 64);
        }

        return mask;
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SetAffinity(int pid, nuint size, ulong[] mask);

    [DllImport("libc", EntryPoint = "sched_getaffinity", SetLastError = true)]
    private static extern int GetAffinity(int pid, nuint size, ulong[] mask);
}
