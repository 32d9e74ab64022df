namespace CoinToss.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) stretched over its object's <see cref="UiRect"/>.</summary>
public sealed class Image : Component
{
    public Rendering.Texture? Sprite { get; set; }
    public Rendering.Color Color { get; set; } = Rendering.Color.White;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether the image catches the pointer (and so keeps touches from reaching the game).</summary>
    public bool RaycastTarget { get; set; } = true;
}
