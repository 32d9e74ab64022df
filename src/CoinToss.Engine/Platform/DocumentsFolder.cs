namespace CoinToss.Engine.Platform;

/// <summary>The user's documents folder, where files the player asked for (an export) belong.</summary>
public static class DocumentsFolder
{
    /// <summary>
    /// On Linux the XDG user directory (<c>XDG_DOCUMENTS_DIR</c> in the environment, else in
    /// <c>~/.config/user-dirs.dirs</c>), else <c>~/Documents</c>; elsewhere the system's documents folder. .NET's own
    /// answer on Linux is the bare home folder, which is not where people look for documents.
    /// </summary>
    public static string Resolve(Func<string, string?>? environment = null, string? homeFolder = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments, Environment.SpecialFolderOption.Create);
        }

        var home = homeFolder ?? environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        var named = environment("XDG_DOCUMENTS_DIR") ?? FromUserDirs(environment, home);
        if (!string.IsNullOrEmpty(named))
        {
            named = named.Replace("$HOME", home, StringComparison.Ordinal);
            if (Path.IsPathRooted(named) && named.TrimEnd('/') != home.TrimEnd('/'))
            {
                return named;
            }
        }

        return Path.Combine(home, "Documents");
    }

    private static string? FromUserDirs(Func<string, string?> environment, string home)
    {
        var configHome = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome))
        {
            configHome = Path.Combine(home, ".config");
        }

        var file = Path.Combine(configHome, "user-dirs.dirs");
        if (!File.Exists(file))
        {
            return null;
        }

        foreach (var line in File.ReadLines(file))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal))
            {
                return trimmed["XDG_DOCUMENTS_DIR=".Length..].Trim('"');
            }
        }

        return null;
    }
}
