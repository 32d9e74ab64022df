using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle, textured when <see cref="UiDrawCommand.Texture"/> is set.</summary>
    Image,
    Text,
    /// <summary>A thin caret or outline (input field focus), drawn as a filled rectangle.</summary>
    Caret,
}

/// <summary>
/// One thing for the renderer to draw on top of the 3D view, in pixels, in order. Colours already include
/// canvas-group alpha and button tints; <see cref="Clip"/> is the scissor rectangle (a scroll list's view).
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Rect Rect,
    Color Color,
    Rect Clip,
    Texture? Texture = null,
    bool PreserveAspect = false,
    string? Text = null,
    Font? Font = null,
    float FontSizePixels = 0f,
    TextAlignment Alignment = TextAlignment.MiddleCenter,
    bool WordWrap = false);
