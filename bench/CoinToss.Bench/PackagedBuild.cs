using System.Diagnostics;

namespace CoinToss.Bench;

/// <summary>
/// The two programs of the packaged launch figure: the game as its download unpacks (from the archive
/// <c>deploy/package linux-x64</c> writes, or its unpacked folder), and the bare window published the way any
/// Raylib-cs program ships (self-contained, single file).
/// </summary>
internal static class PackagedBuild
{
    public static string Game(string archiveOrFolder, string work)
    {
        var folder = archiveOrFolder;
        if (File.Exists(archiveOrFolder))
        {
            var into = Directory.CreateDirectory(Path.Combine(work, "unpacked")).FullName;
            Run("tar", "-C", into, "-xzf", archiveOrFolder);
            folder = Directory.GetDirectories(into).Single();
        }

        var executable = Path.Combine(folder, "CoinToss");
        return File.Exists(executable) ? executable : throw new FileNotFoundException("No CoinToss executable in " + folder, executable);
    }

    public static string BareWindow(string root, string work)
    {
        var output = Path.Combine(work, "bare-window");
        Run("dotnet", "publish", Path.Combine(root, "bench", "CoinToss.Bench.BareWindow"), "--nologo", "-v", "quiet", "-c", "Release",
            "-r", "linux-x64", "--self-contained", "true", "-p:PublishSingleFile=true", "-o", output,
            "--artifacts-path", Path.Combine(work, "bare-window-build"));
        return Path.Combine(output, "CoinToss.Bench.BareWindow");
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " " + string.Join(' ', arguments) + " failed: " + output.Result + errors);
        }
    }
}
