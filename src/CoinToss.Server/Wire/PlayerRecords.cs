/*
 * Maps a player's device details and coin counters to JSON, read and written through WireJson with
 * PlayerStateRecord as the root of a list of CoinFlipStateRecord items.
 */
using System.Text.Json.Serialization;

namespace CoinToss.Server.Wire;

/// <summary>The player record; keys are the client's field names, in its order.</summary>
internal sealed class PlayerStateRecord
{
    [JsonPropertyName("language")]
    public string? Language { get; set; }

    [JsonPropertyName("unityVersion")]
    public string? UnityVersion { get; set; }

    [JsonPropertyName("deviceModel")]
    public string? DeviceModel { get; set; }

    [JsonPropertyName("deviceName")]
    public string? DeviceName { get; set; }

    [JsonPropertyName("deviceType")]
    public string? DeviceType { get; set; }

    /// <summary>
    /// Both the list and its items may be null: a missing key leaves null, and [null] is read
    /// without an error, so code walking it must check both.
    /// </summary>
    [JsonPropertyName("coinFlip_states")]
    public List<CoinFlipStateRecord?>? CoinFlipStates { get; set; }
}

/// <summary>Counters of one coin design (totals kept by the device).</summary>
internal sealed class CoinFlipStateRecord
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    /// <summary>
    /// Numbers are read strictly: "5" in quotes or 2147483648 is refused as bad JSON.
    /// </summary>
    [JsonPropertyName("flipCount")]
    public int FlipCount { get; set; }

    [JsonPropertyName("selectCount")]
    public int SelectCount { get; set; }

    [JsonPropertyName("interestitialCount")]
    public int InterestitialCount { get; set; }

    [JsonPropertyName("videoRewardCount")]
    public int VideoRewardCount { get; set; }
}
