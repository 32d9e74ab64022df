/*
 * Holds the device description and coin counters that the game uploads. The constructor fills the
 * five text fields from BackendRuntime.Device, the caller sets the counters afterwards, and Same
 * compares records by the device fields alone.
 */
namespace Zelqo;

/// <summary>The player record: the device it plays on and the coin statistics.</summary>
public class Player_state : HTTPServer_data
{
    public string? language;
    public string? unityVersion;
    public string? deviceModel;
    public string? deviceName;
    public string? deviceType;
    public List<CoinFlip_state>? coinFlip_states;

    public Player_state()
    {
        // With no device, the fields become empty strings, not null.
        var device = BackendRuntime.Device;
        language = device?.SystemLanguage ?? string.Empty;
        unityVersion = device?.EngineVersion ?? string.Empty;
        deviceModel = device?.DeviceModel ?? string.Empty;
        deviceName = device?.DeviceName ?? string.Empty;
        deviceType = device?.DeviceType ?? string.Empty;
    }

    public static Player_state? FromJSON(string json) => Parse<Player_state>(json);

    /// <summary>
    /// Ordinal, so case matters; records that differ only in coinFlip_states still count as the
    /// same.
    /// </summary>
    public bool Same(Player_state? other) =>
        other is not null
        && string.Equals(language, other.language, StringComparison.Ordinal)
        && string.Equals(unityVersion, other.unityVersion, StringComparison.Ordinal)
        && string.Equals(deviceModel, other.deviceModel, StringComparison.Ordinal)
        && string.Equals(deviceName, other.deviceName, StringComparison.Ordinal)
        && string.Equals(deviceType, other.deviceType, StringComparison.Ordinal);
}
