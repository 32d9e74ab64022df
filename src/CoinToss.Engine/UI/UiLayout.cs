using System.Numerics;

namespace CoinToss.Engine.UI;

/// <summary>
/// The layout values of a <see cref="UiRect"/> as one value, so code-built screens can say where a widget goes
/// in a single argument. Units and meanings are those of <see cref="UiRect"/>.
/// </summary>
public readonly record struct UiLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>Fills the parent, inset by <paramref name="inset"/> units on every side.</summary>
    public static UiLayout Stretch(float inset = 0f) =>
        new(Vector2.Zero, Vector2.One, Center, Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    /// <summary>A fixed size whose pivot sits at one fraction of the parent, moved by <paramref name="position"/>.</summary>
    public static UiLayout At(Vector2 anchorAndPivot, Vector2 position, Vector2 size) =>
        new(anchorAndPivot, anchorAndPivot, anchorAndPivot, position, size);

    public static UiLayout Centered(Vector2 size) => At(Center, Vector2.Zero, size);

    /// <summary>Full width, <paramref name="height"/> units tall, its top <paramref name="top"/> units below the parent's top.</summary>
    public static UiLayout Row(float height, float top = 0f) =>
        new(TopLeft, TopRight, TopCenter, new Vector2(0f, top), new Vector2(0f, height));
}
