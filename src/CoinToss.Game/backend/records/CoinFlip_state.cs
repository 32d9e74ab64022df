namespace Zelqo;

/// <summary>Counters of one coin design as uploaded with the player record.</summary>
public class CoinFlip_state : HTTPServer_data
{
    public string? id;
    public int flipCount;
    public int selectCount;
    public int interestitialCount;
    public int videoRewardCount;

    public CoinFlip_state(string id, int flipCount, int selectCount, int interestitialCount, int videoRewardCount)
    {
        this.id = id;
        this.flipCount = flipCount;
        this.selectCount = selectCount;
        this.interestitialCount = interestitialCount;
        this.videoRewardCount = videoRewardCount;
    }

    /// <summary>For the JSON reader only: without it a player record's list would be left out of its JSON.</summary>
    public CoinFlip_state()
    {
    }
}
