using System.Text.Json;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.App.Backend;

/// <summary>
/// Backend settings: "settings.json" in the user's config folder, then environment variables over it.
/// With no base URL the App runs its own server. The admin pass phrase is never part of the code.
/// </summary>
public sealed record AppSettings
{
    public const string FileName = "settings.json";
    public const string BaseUrlVariable = "COINTOSS_BACKEND_URL";
    public const string KeysFolderVariable = "COINTOSS_BACKEND_KEYS";
    public const string AdminPassVariable = "COINTOSS_ADMIN_PASS";

    /// <summary>The backend's API address, ending in "api/"; empty means "start the embedded server".</summary>
    public string BackendUrl { get; init; } = "";

    /// <summary>Folder holding the two files of the server's "keys export"; needed with a remote backend.</summary>
    public string KeysFolder { get; init; } = "";

    /// <summary>For the admin tool scenes only; the embedded server takes it too, else keeps its own generated phrase.</summary>
    public string AdminPassPhrase { get; init; } = "";

    /// <summary>Seconds a backend request may take before it fails like a network error; zero or less waits without end.</summary>
    public float RequestTimeoutSeconds { get; init; } = 30f;

    /// <summary>"$XDG_CONFIG_HOME/CoinToss/settings.json", or "~/.config/CoinToss/settings.json" (on Windows "%APPDATA%\\CoinToss\\settings.json").</summary>
    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var configHome = environment("XDG_CONFIG_HOME");
        if ((string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome)) && OperatingSystem.IsWindows())
        {
            configHome = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            configHome = Path.Combine(home, ".config");
        }

        return Path.Combine(configHome, "CoinToss", FileName);
    }

    /// <summary>
    /// Reads <paramref name="path"/> (missing is fine; unreadable is logged and ignored), then lets the environment
    /// override each field. A base URL without a trailing "/" gets one, since commands are appended to it.
    /// </summary>
    public static AppSettings Load(ILog log, string? path = null, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        environment ??= Environment.GetEnvironmentVariable;
        path ??= DefaultPath(environment);
        var settings = new AppSettings();
        if (File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), ReadOptions) ?? settings;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
            {
                // The message may quote the file; it names no value of ours beyond the position.
                log.Error("Settings: " + path + " cannot be read (" + exception.GetType().Name + "); using defaults.");
            }
        }

        settings = settings with
        {
            BackendUrl = Pick(environment(BaseUrlVariable), settings.BackendUrl),
            KeysFolder = Pick(environment(KeysFolderVariable), settings.KeysFolder),
            AdminPassPhrase = Pick(environment(AdminPassVariable), settings.AdminPassPhrase),
        };
        if (settings.BackendUrl.Length > 0 && !settings.BackendUrl.EndsWith('/'))
        {
            settings = settings with { BackendUrl = settings.BackendUrl + "/" };
        }

        return settings;
    }

    // Keeps the pass phrase out of log lines and test output should a record ever be printed.
    public override string ToString() =>
        "AppSettings { BackendUrl = " + BackendUrl + ", KeysFolder = " + KeysFolder + ", AdminPassPhrase = " + (AdminPassPhrase.Length == 0 ? "" : "***")
        + ", RequestTimeoutSeconds = " + RequestTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " }";

    private static string Pick(string? fromEnvironment, string fromFile) =>
        string.IsNullOrWhiteSpace(fromEnvironment) ? fromFile ?? "" : fromEnvironment.Trim();

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
