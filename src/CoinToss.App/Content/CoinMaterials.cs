using CoinToss.Engine.Rendering;

namespace CoinToss.App.Content;

/// <summary>A design's three materials, in the coin mesh's slot order.</summary>
public sealed record CoinMaterials(Material Edge, Material Heads, Material Tails)
{
    /// <summary>Edge, heads, tails: sub-meshes 0, 1 (top face) and 2 (bottom face) of the coin cylinder.</summary>
    public Material[] ToArray() => [Edge, Heads, Tails];
}
