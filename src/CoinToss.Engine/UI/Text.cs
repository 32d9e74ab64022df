namespace CoinToss.Engine.UI;

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label drawn inside its object's <see cref="UiRect"/>.</summary>
public sealed class Text : Component
{
    public string Content { get; set; } = "";
    public Font Font { get; set; } = Font.Default;

    /// <summary>Height of a line in UI units.</summary>
    public float FontSize { get; set; } = 18f;

    public Rendering.Color Color { get; set; } = Rendering.Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Whether the label catches the pointer; labels normally let clicks through to their button.</summary>
    public bool RaycastTarget { get; set; }
}
