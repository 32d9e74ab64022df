using CoinToss.App.Content.Art;
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Content;

/// <summary>
/// One coin design: its identity in the collection and the pictures of its edge, heads, tails and menu icon, painted
/// on request (each call makes new textures; the same design always paints the same pixels).
/// </summary>
public sealed class CoinDesign
{
    public const int FaceSize = 256;
    public const int IconSize = 128;

    /// <summary>Polished, but with the pictures still readable under the highlights.</summary>
    public const float Metallic = 0.9f;

    internal CoinDesign(string id, string displayName, bool defaultBought, Face heads, Face tails, Edge edge)
    {
        Id = id;
        DisplayName = displayName;
        DefaultBought = defaultBought;
        Heads = heads;
        Tails = tails;
        EdgeStyle = edge;
    }

    /// <summary>Short lowercase key; it prefixes the design's stored counters, so it never changes.</summary>
    public string Id { get; }

    public string DisplayName { get; }

    /// <summary>False for premium designs, which the player unlocks.</summary>
    public bool DefaultBought { get; }

    internal Face Heads { get; }
    internal Face Tails { get; }
    internal Edge EdgeStyle { get; }

    /// <summary>The reeded band round the coin, 1024 × 32: u once round, v from the heads side to the tails side.</summary>
    public Texture CreateEdgeTexture() => EdgePainter.Paint(Id + "_edge", EdgeStyle);

    /// <summary>The whole texture maps onto the disc; its top row is the top of the picture.</summary>
    public Texture CreateHeadsTexture(int size = FaceSize) => FacePainter.Paint(Id + "_heads", Heads, size);

    public Texture CreateTailsTexture(int size = FaceSize) => FacePainter.Paint(Id + "_tails", Tails, size);

    /// <summary>The heads face as a coin with a little of its edge and a shadow, on a transparent background.</summary>
    public Texture CreateIconTexture(int size = IconSize) => IconPainter.Paint(Id + "_icon", Heads, EdgeStyle.Metal, size);

    public CoinMaterials CreateMaterials(int faceSize = FaceSize) =>
        CreateMaterials(CreateEdgeTexture(), CreateHeadsTexture(faceSize), CreateTailsTexture(faceSize));

    /// <summary>The design's materials over pictures made elsewhere (painted later, say).</summary>
    public CoinMaterials CreateMaterials(Texture edge, Texture heads, Texture tails) => new(
        new Material(Id + "_edge") { Texture = edge, Metallic = Metallic },
        new Material(Id + "_heads") { Texture = heads, Metallic = Metallic },
        new Material(Id + "_tails") { Texture = tails, Metallic = Metallic });

    public override string ToString() => Id;
}
