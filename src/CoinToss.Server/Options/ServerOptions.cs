namespace CoinToss.Server.Options;

/// <summary>Process-wide settings ("Server" section; the command line's --data sets the data folder).</summary>
public sealed class ServerOptions : ISettingsSection
{
    public const string Section = "Server";

    static string ISettingsSection.Section => Section;

    public const string DefaultOperatorUrls = "http://127.0.0.1:5090";

    /// <summary>
    /// Folder of the keys, the admin pass phrase file and the SQLite database; "data" (--data) comes
    /// first, and empty means the user's data folder. Once bound it holds the folder in use.
    /// </summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Path prefix when the server is reached below a sub-path (requests then arrive as /prefix/api/…); empty for none.</summary>
    public string? PathBase { get; set; }

    /// <summary>
    /// Addresses of the reverse proxies in front of the server (comma-separated): from them alone the
    /// client address is taken from X-Forwarded-For. Empty: the header is ignored.
    /// </summary>
    public string? KnownProxies { get; set; }

    /// <summary>Where /metrics and /health are served (never on the game's listener); empty serves them nowhere.</summary>
    public string OperatorUrls { get; set; } = DefaultOperatorUrls;

    /// <summary>Most TCP connections held at once (Kestrel's MaxConcurrentConnections); 0 derives it from the open-files limit.</summary>
    public long MaxConnections { get; set; }

    /// <summary>Most upgraded connections held at once (Kestrel's MaxConcurrentUpgradedConnections); 0 means as many as MaxConnections.</summary>
    public long MaxUpgradedConnections { get; set; }

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.NotNegative(Section, nameof(MaxConnections), MaxConnections),
        SettingsRules.NotNegative(Section, nameof(MaxUpgradedConnections), MaxUpgradedConnections),
        PathBase is { Length: > 0 } && !PathBase.StartsWith('/')
            ? $"{Section}:{nameof(PathBase)} must start with '/' (it is {PathBase})."
            : null);
}
