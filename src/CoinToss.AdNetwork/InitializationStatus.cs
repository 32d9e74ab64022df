namespace CoinToss.AdNetwork;

/// <summary>What initialisation found: one adapter, the test network, always ready.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(string networkName) => AdapterStates = new Dictionary<string, bool> { [networkName] = true };

    /// <summary>Adapter name → whether it is ready.</summary>
    public IReadOnlyDictionary<string, bool> AdapterStates { get; }
}
