namespace CoinToss.Server.Options;

/// <summary>Limits of the wire protocol ("Protocol" section).</summary>
public sealed class ProtocolOptions
{
    public const string Section = "Protocol";

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest rivals range a client may ask for (entries on each side of the caller).</summary>
    public int MaxRivalsRange { get; set; } = 100;
}
