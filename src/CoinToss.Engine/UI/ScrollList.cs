using System.Numerics;

namespace CoinToss.Engine.UI;

/// <summary>
/// A vertical list: the children of <see cref="Content"/> are stacked top to bottom (each keeps its height,
/// takes the full width) and clipped to this object's rectangle. The wheel or a drag scrolls it.
/// </summary>
/// <remarks>
/// The list owns the layout of <see cref="Content"/> (a child of this object) and of its active children: each
/// UI pass rewrites their anchors, pivot, position and width. A row's height is its <see cref="UiRect.Size"/>.Y
/// times its local scale; inactive rows take no room.
/// </remarks>
public sealed class ScrollList : Component
{
    private float _scrollOffset;
    private bool _laidOut;

    public UiRect? Content { get; set; }

    /// <summary>Gap between rows, in UI units.</summary>
    public float Spacing { get; set; } = 4f;

    public float Padding { get; set; } = 4f;

    /// <summary>
    /// How far the content is scrolled up, in UI units; 0 shows the first row at the top. Kept within
    /// 0…<see cref="MaxScrollOffset"/> once the list has been laid out (a value set while building the scene waits for it).
    /// </summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set => _scrollOffset = _laidOut ? Math.Clamp(value, 0f, MaxScrollOffset) : Math.Max(0f, value);
    }

    /// <summary>UI units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>
    /// Pointer travel in pixels after which a press inside the list becomes a drag of the list; the press then
    /// no longer clicks the control it began on.
    /// </summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Height of the stacked rows with padding, in UI units, as of the last layout.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Height of the visible area, in UI units, as of the last layout.</summary>
    public float ViewHeight { get; private set; }

    /// <summary>The largest <see cref="ScrollOffset"/>: the last row's bottom at the view's bottom.</summary>
    public float MaxScrollOffset => Math.Max(0f, ContentHeight - ViewHeight);

    /// <summary>A press inside the list moved past <see cref="DragThreshold"/>; the position is where the drag began.</summary>
    public UiEvent<ScrollDrag> OnBeginDrag { get; private set; } = new();

    /// <summary>The dragging touch was lifted; the position is where it ended.</summary>
    public UiEvent<ScrollDrag> OnEndDrag { get; private set; } = new();

    /// <summary>True while a touch drags the list.</summary>
    public bool IsDragging { get; internal set; }

    internal void ScrollBy(float units) => ScrollOffset = _scrollOffset + units;

    /// <summary>Stacks the rows inside a view of <paramref name="viewHeight"/> UI units and places the content at the scroll offset.</summary>
    internal void ApplyLayout(float viewHeight)
    {
        ViewHeight = viewHeight;
        _laidOut = true;
        if (Content is null || Content.IsDestroyed)
        {
            ContentHeight = 0f;
            _scrollOffset = 0f;
            return;
        }

        var top = Padding;
        var rows = 0;
        var contentTransform = Content.Transform;
        for (var i = 0; i < contentTransform.ChildCount; i++)
        {
            var child = contentTransform.GetChild(i).GameObject;
            var row = child.ActiveSelf ? child.GetComponent<UiRect>() : null;
            if (row is null)
            {
                continue;
            }

            var height = Math.Max(0f, row.Size.Y);
            row.AnchorMin = UiLayout.TopLeft;
            row.AnchorMax = UiLayout.TopRight;
            row.Pivot = UiLayout.TopCenter;
            row.Position = new Vector2(0f, top);
            row.Size = new Vector2(-2f * Padding, height);
            top += height * row.Transform.LocalScale.Y + Spacing;
            rows++;
        }

        ContentHeight = rows == 0 ? 2f * Padding : top - Spacing + Padding;
        _scrollOffset = Math.Clamp(_scrollOffset, 0f, MaxScrollOffset);
        Content.AnchorMin = UiLayout.TopLeft;
        Content.AnchorMax = UiLayout.TopRight;
        Content.Pivot = UiLayout.TopCenter;
        Content.Position = new Vector2(0f, -_scrollOffset);
        Content.Size = new Vector2(0f, ContentHeight);
    }

    protected override void OnCloned()
    {
        OnBeginDrag = OnBeginDrag.Copy();
        OnEndDrag = OnEndDrag.Copy();
        IsDragging = false;
        _laidOut = false;
    }
}

/// <summary>A drag of a scroll list: where the touch was pressed, where it is now (pixels), and the control it was pressed on.</summary>
public readonly record struct ScrollDrag(Vector2 PressPosition, Vector2 Position, GameObject? PressedObject);
