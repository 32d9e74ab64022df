using CoinToss.App.Content.Designs;

namespace CoinToss.App.Content;

/// <summary>The coin collection, in menu order; the first design is the one a fresh install tosses.</summary>
public static class CoinDesigns
{
    public static IReadOnlyList<CoinDesign> All { get; } =
    [
        EuroDesign.Create(),
        DollarDesign.Create(),
        PesetaDesign.Create(),
        SunDesign.Create(),
        DragonDesign.Create(),
        GoldDesign.Create(),
    ];

    public static CoinDesign? Find(string id) => All.FirstOrDefault(design => design.Id == id);
}
