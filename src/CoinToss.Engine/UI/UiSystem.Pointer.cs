/*
 * Turns touches, the wheel and the pointer into clicks, drags, scrolls and hover states. A touch
 * that begins on a widget gets a press record, which Hold and Lift find again by finger id; a
 * touch without a record is ignored. A press starts as a possible click and becomes a drag once it
 * moves far enough over a scroll list, which rules the click out. Hit tests go through Tree, which
 * rebuilds itself after a listener has run, so later steps see what that listener changed.
 */
using System.Numerics;

namespace CoinToss.Engine.UI;

// Touches and the pointer: capture, press, click, drag, wheel and hover.
public sealed partial class UiSystem
{
    private readonly List<PointerPress> _presses = [];
    /// <summary>
    /// Finished press records wait here for reuse, so a new touch seldom needs an allocation.
    /// </summary>
    private readonly Stack<PointerPress> _sparePresses = new();
    private Button? _hovered;

    private void ProcessTouches(EventSystem? events)
    {
        var touches = Runtime.Input.AllTouches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(touch, events);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Hold(touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Lift(touch, events);
                    break;
            }
        }
    }

    private void Press(Touch touch, EventSystem? events)
    {
        var hit = Tree.HitObject(touch.Position);
        var handler = hit is null ? null : FindHandler(hit);
        // A touch anywhere but on the edited field ends the edit, even one that misses the UI.
        if (_editing is not null && handler != _editing)
        {
            EndEdit();
        }

        // Nothing was hit: the touch is not captured and gets no record, and the selection is
        // cleared.
        if (hit is null)
        {
            Select(events, null);
            return;
        }

        // Captured even when no control can be clicked, so a plain panel or a disabled button
        // still keeps the touch from the game.
        Runtime.Input.CaptureForUi(touch.FingerId);
        var clickable = handler is not null && IsClickable(handler);
        var press = _sparePresses.Count > 0 ? _sparePresses.Pop() : new PointerPress();
        press.FingerId = touch.FingerId;
        press.PressPosition = touch.Position;
        // A control that cannot be clicked is left out here but still reported as the pressed
        // object.
        press.Handler = clickable ? handler : null;
        press.PressedObject = handler?.GameObject ?? hit;
        // Searched from the hit object upward, so a drag that starts on a button inside a list can
        // scroll that list.
        press.Scroll = FindScrollList(hit);
        _presses.Add(press);
        if (press.Handler is Button button)
        {
            button.IsPressed = true;
        }

        Select(events, clickable ? handler!.GameObject : null);
    }

    private void Hold(Touch touch)
    {
        var press = FindPress(touch.FingerId);
        if (press is null)
        {
            return;
        }

        var list = press.Scroll;
        // Dragging is set only when a list was found, so the list is not null here. Dividing by
        // the scale turns pixels into UI units: 30 pixels up at scale 2 scrolls by 15.
        if (press.Dragging)
        {
            // Finger up (negative y) pulls the rows up: the offset grows.
            list!.ScrollBy(-touch.DeltaPosition.Y / _tree.Scale);
            return;
        }

        // The distance is a straight line from the press position in any direction: a move of (6,
        // 8) is 10 and reaches a threshold of 10.
        if (list is not null && list.IsActiveAndEnabled && Vector2.Distance(touch.Position, press.PressPosition) >= list.DragThreshold)
        {
            // Movement up to the threshold is not applied, so the rows do not jump when the drag starts.
            press.Dragging = true;
            list.IsDragging = true;
            if (press.Handler is Button dragged)
            {
                dragged.IsPressed = false;
            }

            // Without a handler, lifting the finger cannot click the control the drag began on.
            press.Handler = null;
            Raise(list.OnBeginDrag, new ScrollDrag(press.PressPosition, touch.Position, press.PressedObject), list);
            return;
        }

        if (press.Handler is Button button)
        {
            // Pressed only while over the button: sliding off shows that letting go will not click.
            button.IsPressed = HandlerAt(touch.Position) == button;
        }
    }

    private void Lift(Touch touch, EventSystem? events)
    {
        var press = FindPress(touch.FingerId);
        if (press is null)
        {
            return;
        }

        _presses.Remove(press);
        if (press.Dragging)
        {
            press.Scroll!.IsDragging = false;
            Raise(press.Scroll.OnEndDrag, new ScrollDrag(press.PressPosition, touch.Position, press.PressedObject), press.Scroll);
        }
        else if (press.Handler is { } handler)
        {
            if (handler is Button button)
            {
                button.IsPressed = false;
            }

            // A click needs a touch that ended rather than was cancelled, over the same control it
            // began on, and a control that is still clickable now: it may have been disabled
            // during the hold.
            if (touch.Phase == TouchPhase.Ended && HandlerAt(touch.Position) == handler && IsClickable(handler))
            {
                Activate(handler, events);
            }
        }

        // The record is cleared and pooled only after the events above have read it.
        press.Clear();
        _sparePresses.Push(press);
    }

    /// <summary>What a click does: a button raises its click, a toggle flips, an input field starts editing.</summary>
    private void Activate(Component handler, EventSystem? events)
    {
        // Callers check IsClickable first; nothing here does.
        switch (handler)
        {
            case Button button:
                Raise(button.OnClick, button);
                break;
            case Toggle toggle:
                Guard(toggle, static t => t.IsOn = !t.IsOn);
                break;
            case InputField field:
                BeginEdit(field, events);
                break;
        }
    }

    private void ProcessWheel()
    {
        var input = Runtime.Input;
        if (input.Scroll == 0f || Tree.HitObject(input.PointerPosition) is not { } hit)
        {
            return;
        }

        // The nearest enabled list above the hit object scrolls: a wheel value of 1 with a step of
        // 40 moves it by -40.
        if (FindScrollList(hit) is { } list)
        {
            // Positive is the wheel rolled away from the player: back toward the first row.
            list.ScrollBy(-input.Scroll * list.WheelStep);
        }
    }

    private void ProcessHover()
    {
        // Anything but a button counts as no hover. Interactable is not looked at, so a disabled
        // button is marked as hovered too.
        var hovered = HandlerAt(Runtime.Input.PointerPosition) as Button;
        if (hovered == _hovered)
        {
            return;
        }

        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }

        if (hovered is not null)
        {
            hovered.IsHovered = true;
        }

        _hovered = hovered;
    }

    /// <summary>Whether a touch beginning at <paramref name="position"/> (pixels) would land on a widget, as of the last UI pass.</summary>
    public bool IsOverUi(Vector2 position) => Tree.HitObject(position) is not null;

    /// <summary>
    /// The hit may be a child such as a label; the result is the control above it, clickable or
    /// not.
    /// </summary>
    private Component? HandlerAt(Vector2 position) => Tree.HitObject(position) is { } hit ? FindHandler(hit) : null;

    private PointerPress? FindPress(int fingerId)
    {
        foreach (var press in _presses)
        {
            if (press.FingerId == fingerId)
            {
                return press;
            }
        }

        return null;
    }
}
