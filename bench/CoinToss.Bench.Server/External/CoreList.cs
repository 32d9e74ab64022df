using System.Globalization;
using System.Runtime.InteropServices;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// A taskset core list ("0-3,6"), and pinning the calling thread to one core of it, so that a
/// figure measured "on the server's cores" ran on exactly those.
/// </summary>
internal static class CoreList
{
    // cpu_set_t is 1024 bits on glibc.
    private const int MaskWords = 16;

    public static int[] Parse(string list)
    {
        var cores = new SortedSet<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            var first = int.Parse(range[0], CultureInfo.InvariantCulture);
            var last = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : first;
            if (range.Length > 2 || first < 0 || last < first || last >= MaskWords * 64)
            {
                throw new ArgumentException($"not a core list: {list}", nameof(list));
            }

            for (var core = first; core <= last; core++)
            {
                cores.Add(core);
            }
        }

        return cores.Count > 0 ? [.. cores] : throw new ArgumentException($"not a core list: {list}", nameof(list));
    }

    /// <summary>The first core of <paramref name="list"/> that one of <paramref name="others"/> (null: none) also names, or null.</summary>
    public static int? Overlap(string list, params string?[] others)
    {
        var mine = Parse(list);
        foreach (var other in others)
        {
            if (other is not null && Parse(other).Intersect(mine).Cast<int?>().FirstOrDefault() is { } shared)
            {
                return shared;
            }
        }

        return null;
    }

    /// <summary>Keeps the calling thread on <paramref name="core"/> from now on (Linux only).</summary>
    public static void PinCurrentThread(int core)
    {
        var mask = new ulong[MaskWords];
        mask[core / 64] = 1UL << (core % 64);
        // pid 0 is the calling thread, not the process.
        if (SetAffinity(0, (nuint)(MaskWords * sizeof(ulong)), mask) != 0)
        {
            throw new InvalidOperationException($"sched_setaffinity to core {core} failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SetAffinity(int pid, nuint size, ulong[] mask);
}
