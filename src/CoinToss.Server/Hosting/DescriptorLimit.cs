using System.Runtime.InteropServices;

namespace CoinToss.Server.Hosting;

/// <summary>
/// The process's limit of open files (RLIMIT_NOFILE). Every TCP connection takes one, as do the
/// database's files and sockets, the logs and the key files; running out makes the runtime abort.
/// </summary>
internal static class DescriptorLimit
{
    /// <summary>Raises the soft limit to the hard one; returns both as they were and the soft limit now (null where unknown).</summary>
    public static (ulong Soft, ulong Hard, ulong Now)? Raise()
    {
        var resource = Resource();
        if (resource is null || GetLimit(resource.Value, out var limit) != 0)
        {
            return null;
        }

        var before = limit;
        if (limit.Soft < limit.Hard)
        {
            var raised = limit with { Soft = limit.Hard };
            if (SetLimit(resource.Value, in raised) == 0)
            {
                limit = raised;
            }
        }

        return (before.Soft, before.Hard, limit.Soft);
    }

    /// <summary>Files open now, from /proc (null where that is not available).</summary>
    public static int? OpenNow()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int? Resource() =>
        OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : null;

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct RLimit(ulong Soft, ulong Hard);

    // Plain blittable calls: no marshalling stub (and no unsafe code) is needed.
    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetLimit(int resource, in RLimit limit);
}
