using System.Diagnostics;

namespace CoinToss.Bench;

/// <summary>
/// A program the launch bench starts: a build run by <c>dotnet</c> with this environment, or a self-contained
/// download run bare, as a desktop session starts it (no .NET on the PATH, no DOTNET_ variables).
/// </summary>
internal sealed record LaunchTarget(string Name, string Program, IReadOnlyList<string> Arguments, bool Bare)
{
    public static LaunchTarget Built(string name, string assembly, params string[] arguments) =>
        new(name, "dotnet", [assembly, .. arguments], Bare: false);

    public static LaunchTarget Packaged(string name, string executable, params string[] arguments) =>
        new(name, executable, arguments, Bare: true);

    /// <summary>The file whose mapping is the program's own image in its memory map.</summary>
    public string Image => Bare ? Program : Arguments[0];

    public ProcessStartInfo StartInfo(string home)
    {
        var info = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in Arguments)
        {
            info.ArgumentList.Add(argument);
        }

        if (Bare)
        {
            info.Environment.Clear();
            info.Environment["PATH"] = "/usr/bin:/bin";
            info.Environment["HOME"] = home;
            info.Environment["LANG"] = "C.UTF-8";
            foreach (var kept in (string[])["DISPLAY", "XAUTHORITY", "LP_NUM_THREADS"])
            {
                if (Environment.GetEnvironmentVariable(kept) is { } value)
                {
                    info.Environment[kept] = value;
                }
            }
        }

        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment.Remove("COINTOSS_BACKEND_URL");
        return info;
    }
}
