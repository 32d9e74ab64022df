using System.Collections.Concurrent;
using CoinToss.App.Content;
using CoinToss.App.Content.Art;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Scenes;

/// <summary>A design's pictures: its three coin materials and its menu icon.</summary>
internal sealed record PaintedDesign(CoinMaterials Materials, Texture Icon);

/// <summary>
/// Paints the coin designs on workers: painting is pure pixel work, most of the game's start-up. The design on screen
/// is painted while the window opens and waited for; the others are painted once the first frame is on screen, so
/// they neither hold that frame up nor take the cores it runs on. Each painting is taken once; a scene built again
/// paints afresh.
/// </summary>
internal static class DesignPainting
{
    private static readonly ConcurrentDictionary<CoinDesign, Task<PaintedDesign>> Started = new();

    /// <summary>Where painted pictures are kept between launches; null paints every picture (tests, tools).</summary>
    public static PictureCache? Cache { get; set; }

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

    /// <summary>
    /// The design's materials and icon at once, over textures whose pixels are painted on a worker once
    /// <paramref name="begin"/> has completed; hosts draw nothing in their place until then.
    /// </summary>
    public static PaintedDesign TakeLater(CoinDesign design, Task begin)
    {
        var painting = Started.TryRemove(design, out var started) ? started : PaintAfterAsync(design, begin);
        var materials = design.CreateMaterials(
            Texture.FromPainting(design.Id + "_edge", EdgePainter.Width, EdgePainter.Height, PixelsAsync(painting, p => p.Materials.Edge.Texture)),
            Texture.FromPainting(design.Id + "_heads", CoinDesign.FaceSize, CoinDesign.FaceSize, PixelsAsync(painting, p => p.Materials.Heads.Texture)),
            Texture.FromPainting(design.Id + "_tails", CoinDesign.FaceSize, CoinDesign.FaceSize, PixelsAsync(painting, p => p.Materials.Tails.Texture)));
        var icon = Texture.FromPainting(design.Id + "_icon", CoinDesign.IconSize, CoinDesign.IconSize, PixelsAsync(painting, p => p.Icon));
        return new PaintedDesign(materials, icon);
    }

    private static async Task<PaintedDesign> PaintAfterAsync(CoinDesign design, Task begin)
    {
        await begin.ConfigureAwait(false);
        return await Task.Run(() => Paint(design)).ConfigureAwait(false);
    }

    private static async Task<byte[]> PixelsAsync(Task<PaintedDesign> painting, Func<PaintedDesign, Texture?> picture) =>
        picture(await painting.ConfigureAwait(false))?.Pixels ?? throw new InvalidOperationException("A design painted a picture without pixels.");

    private static PaintedDesign Paint(CoinDesign design)
    {
        // The four pictures do not depend on each other: painted side by side, the design on screen is ready sooner.
        var cache = Cache;
        Texture Picture(string part, int width, int height, Func<Texture> paint) =>
            cache is null ? paint() : cache.GetOrPaint(design.Id + "_" + part, width, height, paint);

        var edge = Task.Run(() => Picture("edge", EdgePainter.Width, EdgePainter.Height, design.CreateEdgeTexture));
        var heads = Task.Run(() => Picture("heads", CoinDesign.FaceSize, CoinDesign.FaceSize, () => design.CreateHeadsTexture()));
        var tails = Task.Run(() => Picture("tails", CoinDesign.FaceSize, CoinDesign.FaceSize, () => design.CreateTailsTexture()));
        var icon = Picture("icon", CoinDesign.IconSize, CoinDesign.IconSize, () => design.CreateIconTexture());
        var materials = design.CreateMaterials(edge.GetAwaiter().GetResult(), heads.GetAwaiter().GetResult(), tails.GetAwaiter().GetResult());
        var painted = new PaintedDesign(materials, icon);
        LaunchTrace.Mark("design " + design.Id + " painted");
        return painted;
    }
}
