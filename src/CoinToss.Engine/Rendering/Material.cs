namespace CoinToss.Engine.Rendering;

/// <summary>Surface look of a mesh part: a tint, an optional texture, and how metallic it shines.</summary>
public sealed class Material(string name)
{
    public string Name { get; set; } = name;
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>0 = matte, 1 = polished metal (strong, tight highlights).</summary>
    public float Metallic { get; set; }

    public override string ToString() => Name;
}
