using System.Diagnostics;

namespace CoinToss.WindowTests.Support;

/// <summary>Processes a helper started on the test's behalf, found and ended through /proc by pid and name.</summary>
public static class ChildProcesses
{
    /// <summary>The pid of a direct child of <paramref name="parentPid"/> whose command is <paramref name="name"/>, or 0.</summary>
    public static int FindChild(int parentPid, string name)
    {
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), out var pid) && Stat(pid) is { } stat
                && stat.ParentPid == parentPid && stat.Name == name)
            {
                return pid;
            }
        }

        return 0;
    }

    /// <summary>Whether <paramref name="pid"/> is still a running <paramref name="name"/> (an exited, unreaped one is not).</summary>
    public static bool IsRunning(int pid, string name) => Stat(pid) is { } stat && stat.Name == name && stat.State != 'Z';

    /// <summary>Gives the process <paramref name="grace"/> to exit, then kills it, and returns once it has gone.</summary>
    public static void EndAndWait(int pid, string name, TimeSpan grace)
    {
        var clock = Stopwatch.StartNew();
        while (IsRunning(pid, name) && clock.Elapsed < grace)
        {
            Thread.Sleep(50);
        }

        if (!IsRunning(pid, name))
        {
            return;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            process.Kill();
        }
        catch (ArgumentException)
        {
            return; // gone meanwhile
        }

        clock.Restart();
        while (IsRunning(pid, name) && clock.Elapsed < grace)
        {
            Thread.Sleep(50);
        }

        Assert.False(IsRunning(pid, name), name + " (pid " + pid + ") did not exit after being killed");
    }

    private static (string Name, char State, int ParentPid)? Stat(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText("/proc/" + pid + "/stat");
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }

        // "pid (name) state ppid …": the name may hold spaces and parentheses, so it ends at the last ')'.
        var open = text.IndexOf('(', StringComparison.Ordinal);
        var close = text.LastIndexOf(')');
        if (open < 0 || close < open)
        {
            return null;
        }

        var rest = text[(close + 2)..].Split(' ');
        return rest.Length > 1 && int.TryParse(rest[1], out var parent)
            ? (text[(open + 1)..close], rest[0][0], parent)
            : null;
    }
}
