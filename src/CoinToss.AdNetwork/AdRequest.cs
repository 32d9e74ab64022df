namespace CoinToss.AdNetwork;

/// <summary>Targeting for one load. Build a fresh one per load.</summary>
public sealed class AdRequest
{
    public AdRequest(IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(keywords);
        Keywords = keywords.ToArray();
    }

    public AdRequest()
        : this([])
    {
    }

    public IReadOnlyList<string> Keywords { get; }
}
