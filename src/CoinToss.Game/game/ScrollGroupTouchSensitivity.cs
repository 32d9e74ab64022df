using System.Globalization;
using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>
/// On a scrolling list: a drag that travelled less than <see cref="maxDistance"/> pixels still presses the button
/// it began on, so a slightly shaky tap on a row is not lost to scrolling.
/// </summary>
public class ScrollGroupTouchSensitivity : Component
{
    /// <summary>Screen pixels.</summary>
    public float maxDistance = 5f;
    private Vector2 _startPos;
    private ScrollList? _list;

    protected override void OnEnable()
    {
        _list = GetComponent<ScrollList>();
        _list?.OnBeginDrag.AddListener(OnBeginDrag);
        _list?.OnEndDrag.AddListener(OnEndDrag);
    }

    protected override void OnDisable()
    {
        _list?.OnBeginDrag.RemoveListener(OnBeginDrag);
        _list?.OnEndDrag.RemoveListener(OnEndDrag);
    }

    public void OnBeginDrag(ScrollDrag drag)
    {
        // The press position, not where the drag threshold was crossed: the travel counts from the touch.
        _startPos = drag.PressPosition;
        Log.Info(Name + "_startPos:" + Format(_startPos));
    }

    public void OnEndDrag(ScrollDrag drag)
    {
        var distance = Vector2.Distance(_startPos, drag.Position);
        var pressed = drag.PressedObject;
        Log.Info(Name + "distance:" + distance.ToString(CultureInfo.InvariantCulture) + " to " + (pressed?.Name ?? ""));
        if (distance < maxDistance && pressed?.GetComponent<Button>() is { } button)
        {
            button.Click();
        }
    }

    private static string Format(Vector2 v) =>
        "(" + v.X.ToString("0.00", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.00", CultureInfo.InvariantCulture) + ")";
}
