namespace CoinToss.Server.Options;

/// <summary>
/// One section of the server's settings: where it is read from, and what its values may not be.
/// A bad value stops the server at start, naming its key, rather than misbehaving later.
/// </summary>
public interface ISettingsSection
{
    /// <summary>The configuration section the properties are bound from.</summary>
    static abstract string Section { get; }

    /// <summary>One line per bad value, each naming its key ("Section:Property").</summary>
    IEnumerable<string> Problems();
}
