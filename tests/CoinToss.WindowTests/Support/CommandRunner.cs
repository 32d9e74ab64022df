/*
 * Starts a child process, drains both of its output streams while it runs, and returns the exit
 * code with the output as text and as raw bytes. Run lays the caller's variables over the
 * inherited environment through ApplyEnvironment, then waits up to a deadline. IsOnPath stands
 * apart: it looks for a tool's file in the PATH folders without starting anything.
 */
using System.Diagnostics;
using System.Text;

namespace CoinToss.WindowTests.Support;

public sealed record CommandResult(int ExitCode, string Output, string Error, byte[] RawOutput)
{
    public string Describe() => "exit " + ExitCode + "\n--- stdout\n" + Output + "\n--- stderr\n" + Error;
}

/// <summary>Runs short-lived helper commands (xdotool, import, the app itself) with a deadline.</summary>
public static class CommandRunner
{
    public static CommandResult Run(string fileName, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            // Each argument is handed over on its own, so spaces or quotes inside one need no
            // escaping.
            info.ArgumentList.Add(argument);
        }

        ApplyEnvironment(info, environment);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("Cannot start " + fileName);
        using var output = new MemoryStream();
        // Both pipes are read before the wait begins: a child that fills an unread pipe blocks on
        // its write and would never exit. Standard output is copied as bytes because a binary
        // picture would not survive decoding to text.
        var copyOutput = process.StandardOutput.BaseStream.CopyToAsync(output);
        var error = process.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        if (!process.WaitForExit(limit))
        {
            // A late command goes down with its descendants, and the caller gets an exception
            // instead of a partial result.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException(fileName + " " + string.Join(' ', arguments) + " did not finish within " + limit.TotalSeconds + " s.");
        }

        // Exited: the pipes close, so these finish promptly.
        copyOutput.GetAwaiter().GetResult();
        var bytes = output.ToArray();
        return new CommandResult(process.ExitCode, Encoding.UTF8.GetString(bytes), error.GetAwaiter().GetResult(), bytes);
    }

    /// <summary>A null value removes the variable from the child's environment.</summary>
    public static void ApplyEnvironment(ProcessStartInfo info, IReadOnlyDictionary<string, string?>? environment)
    {
        if (environment is null)
        {
            return;
        }

        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
    }

    public static bool IsOnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, tool)));
    }
}
