namespace CoinToss.Engine.Platform;

/// <summary>Where the game keeps its files for the current user: preferences, secrets and logs.</summary>
public static class DataFolder
{
    public const string ApplicationFolderName = "CoinToss";

    /// <summary>
    /// "$XDG_DATA_HOME/CoinToss", or "~/.local/share/CoinToss" when that variable is unset, empty or relative
    /// (the base-directory rules say a relative value is to be ignored); without the variable, Windows and macOS
    /// use their local application data folder. Never the program's own folder, which may be read-only.
    /// </summary>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    /// <param name="homeFolder">The user's home folder; the profile folder of the process when null.</param>
    public static string Resolve(Func<string, string?>? environment = null, string? homeFolder = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var dataHome = environment("XDG_DATA_HOME");
        if ((string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome)) && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()))
        {
            // %LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS: where those systems keep an app's data.
            dataHome = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }

        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = homeFolder ?? environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            dataHome = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(dataHome, ApplicationFolderName);
    }

    /// <summary>Creates <paramref name="folder"/> when missing; on Unix only its owner may enter it.</summary>
    public static void Ensure(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
