namespace CoinToss.Server.Options;

/// <summary>Session lifetime ("Sessions" section).</summary>
public sealed class SessionLifetimeOptions
{
    public const string Section = "Sessions";

    /// <summary>A session that has not been used for this long has ended.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromHours(2);
}
