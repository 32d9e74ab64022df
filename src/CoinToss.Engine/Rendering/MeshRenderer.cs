namespace CoinToss.Engine.Rendering;

/// <summary>Draws a mesh with one material per sub-mesh (material i paints sub-mesh i).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Materials in sub-mesh order. Assigning shares the array: renderers given the same array show the same materials.</summary>
    public Material[] Materials { get; set; } = [];

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }
}
