using System.Collections.Concurrent;
using CoinToss.App.Content;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Scenes;

/// <summary>A design's pictures: its three coin materials and its menu icon.</summary>
internal sealed record PaintedDesign(CoinMaterials Materials, Texture Icon);

/// <summary>
/// Paints the coin designs on workers, ahead of the scene that shows them: painting is most of the game's start-up
/// and is pure pixel work, so it can run while the window opens. Each painting is taken once; a scene built again
/// paints afresh.
/// </summary>
internal static class DesignPainting
{
    private static readonly ConcurrentDictionary<CoinDesign, Task<PaintedDesign>> Started = new();

    public static void Begin(IEnumerable<CoinDesign> designs)
    {
        foreach (var design in designs)
        {
            Started.GetOrAdd(design, static d => Task.Run(() => Paint(d)));
        }
    }

    /// <summary>The painting begun for this design, waited for; painted here when none was begun.</summary>
    public static PaintedDesign Take(CoinDesign design) =>
        Started.TryRemove(design, out var started) ? started.GetAwaiter().GetResult() : Paint(design);

    private static PaintedDesign Paint(CoinDesign design)
    {
        var painted = new PaintedDesign(design.CreateMaterials(), design.CreateIconTexture());
        LaunchTrace.Mark("design " + design.Id + " painted");
        return painted;
    }
}
