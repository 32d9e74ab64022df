namespace CoinToss.AdNetwork;

/// <summary>
/// How the test network behaves. Read when a load or show starts, so a test may change it between calls to
/// reach a different path (no fill, load error, show error).
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Name the network reports for itself, as mediation adapters do.</summary>
    public string NetworkName { get; set; } = "TestAdNetwork";

    /// <summary>Chance, 0 to 1, that a load that does not fail is filled; an unfilled load fails with "No fill".</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Game seconds from a load call to its loaded or failed event.</summary>
    public float LoadLatencySeconds { get; set; } = 0.5f;

    /// <summary>Game seconds from the initialise call to its completion callback.</summary>
    public float InitializationDelaySeconds { get; set; } = 0.1f;

    /// <summary>When set, every load fails with this message (before the fill draw).</summary>
    public string? LoadError { get; set; }

    /// <summary>When set, every show of a full-screen ad fails with this message.</summary>
    public string? ShowError { get; set; }

    /// <summary>Game seconds a full-screen test ad runs; a reward is earned only when the countdown reaches 0.</summary>
    public float AdDurationSeconds { get; set; } = 5f;

    public double RewardAmount { get; set; } = 10;

    public string RewardType { get; set; } = "coins";

    /// <summary>Seed of the fill draws, so a run can be replayed.</summary>
    public int Seed { get; set; } = 1;
}
