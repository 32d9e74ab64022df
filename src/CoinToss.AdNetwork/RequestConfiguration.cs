namespace CoinToss.AdNetwork;

public enum ChildDirectedTreatment
{
    Unspecified,
    False,
    True,
}

/// <summary>Settings applied to every request made after <see cref="MobileAds.SetRequestConfiguration"/>.</summary>
public sealed class RequestConfiguration
{
    /// <summary>Device id that stands for any simulator or emulator.</summary>
    public const string SimulatorId = "SIMULATOR";

    public IList<string> TestDeviceIds { get; } = new List<string>();

    public ChildDirectedTreatment ChildDirectedTreatment { get; set; } = ChildDirectedTreatment.Unspecified;
}
