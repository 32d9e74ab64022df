namespace CoinToss.Server.Options;

/// <summary>Process-wide settings ("Server" section; the command line's --data sets the data folder).</summary>
public sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>Folder of the keys, the admin pass phrase file and the SQLite database.</summary>
    public string DataDirectory { get; set; } = "";
}
