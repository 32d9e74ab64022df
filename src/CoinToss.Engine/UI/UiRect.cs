using System.Numerics;

namespace CoinToss.Engine.UI;

/// <summary>An axis-aligned rectangle in pixels, origin top-left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public Rect Intersect(Rect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return new Rect(x, y, Math.Max(0f, right - x), Math.Max(0f, bottom - y));
    }
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle (the screen for a root). Anchors are fractions of the
/// parent (0,0 top-left, 1,1 bottom-right); with equal anchors the object has <see cref="Size"/>, with spread
/// anchors it stretches and <see cref="Size"/> is added. <see cref="Position"/> moves the pivot from the
/// anchor point. Layout is in UI units: the reference screen of <see cref="UiCanvas"/> fits the window, so
/// the interface scales with the window. The transform's local scale (x, y) scales the rectangle about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100f, 30f);

    private int _sortOrder;

    /// <summary>Roots are drawn and hit in ascending order; later (higher) is on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder != value)
            {
                _sortOrder = value;
                Attached?.Scene?.NoteHierarchyChange();
            }
        }
    }

    /// <summary>Sets equal anchors and pivot at one fraction of the parent, e.g. (0.5, 0) for top centre.</summary>
    public UiRect Anchor(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchorAndPivot;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> units on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    public UiRect? ParentRect => Transform.Parent?.GameObject.GetComponent<UiRect>();

    /// <summary>Copies every layout value of <paramref name="layout"/>; the sort order is kept.</summary>
    public UiRect Apply(UiLayout layout)
    {
        AnchorMin = layout.AnchorMin;
        AnchorMax = layout.AnchorMax;
        Pivot = layout.Pivot;
        Position = layout.Position;
        Size = layout.Size;
        return this;
    }

    /// <summary>The rectangle in UI units.</summary>
    public Rect LocalLayoutRect => LayoutIn(ParentRect?.LocalLayoutRect ?? UiCanvas.RootRect(Runtime.Screen));

    /// <summary>This rectangle inside a parent rectangle, both in UI units; the UI pass walks down the tree with it.</summary>
    internal Rect LayoutIn(Rect parent)
    {
        var anchorMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var anchorMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = anchorMax - anchorMin + Size;
        var scale = Transform.LocalScale;
        size = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + Position;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = LocalLayoutRect;
            var s = UiCanvas.Scale(Runtime.Screen);
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }
}
