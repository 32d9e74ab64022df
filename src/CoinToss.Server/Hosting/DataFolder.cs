using CoinToss.Server.Options;

namespace CoinToss.Server.Hosting;

/// <summary>The data folder: --data, else Server:DataDirectory, else the user's data folder.</summary>
public static class DataFolder
{
    public static string Resolve(IConfiguration configuration)
    {
        var configured = configuration["data"];
        if (string.IsNullOrWhiteSpace(configured))
        {
            configured = configuration[ServerOptions.Section + ":" + nameof(ServerOptions.DataDirectory)];
        }

        return Path.GetFullPath(string.IsNullOrWhiteSpace(configured) ? Default() : configured);
    }

    /// <summary>Creates the folder readable by its user only: it holds private keys and the players' data.</summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>$XDG_DATA_HOME/CoinToss/server, or ~/.local/share/CoinToss/server (the platform's local data folder elsewhere).</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "CoinToss", "server");
    }
}
