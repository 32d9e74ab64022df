/*
 * Keeps the event system's selection, the field being edited and the keys in step. In each input
 * pass FollowSelection runs before the touches, to pick up selections made by other code, and
 * ProcessKeys runs last, so keys go to the field a touch has just opened. At most one field is
 * edited at a time, because BeginEdit ends the previous edit first.
 */
namespace CoinToss.Engine.UI;

// The UI focus and keys: the selected control, text editing, Enter on a selected control.
public sealed partial class UiSystem
{
    private InputField? _editing;
    private GameObject? _lastSelected;
    private float _caretRestartTime;

    /// <summary>The input field that typed text goes to, if any.</summary>
    public InputField? EditingField => _editing;

    /// <summary>Code that selects an input field through the event system starts its edit; selecting anything else ends it.</summary>
    private void FollowSelection(EventSystem? events)
    {
        var selected = events?.SelectedObject;
        if (selected == _lastSelected)
        {
            return;
        }

        _lastSelected = selected;
        if (_editing is not null && _editing.GameObject != selected)
        {
            EndEdit();
        }

        // The selection is already recorded, so a field that cannot be edited now is not tried
        // again until the selection changes.
        if (selected?.GetComponent<InputField>() is { } field && IsClickable(field))
        {
            BeginEdit(field, events);
        }
    }

    private void Select(EventSystem? events, GameObject? selected)
    {
        events?.SetSelectedGameObject(selected);
        // Recorded here so that FollowSelection does not take the UI's own change for one made
        // elsewhere. It is read back, so without an event system it is null.
        _lastSelected = events?.SelectedObject;
    }

    private void BeginEdit(InputField field, EventSystem? events)
    {
        // Clicking the field already being edited leaves its caret where it is.
        if (_editing == field)
        {
            return;
        }

        EndEdit();
        _editing = field;
        field.IsFocused = true;
        field.CaretPosition = field.Text.Length;
        _caretRestartTime = Runtime.Clock.Time;
        Select(events, field.GameObject);
    }

    private void EndEdit()
    {
        var field = _editing;
        if (field is null)
        {
            return;
        }

        // Cleared before the event is raised, so a listener that leads back here finds no edit to
        // end and the event is not raised twice.
        _editing = null;
        field.IsFocused = false;
        if (!field.IsDestroyed)
        {
            Raise(field.OnEndEdit, field.Text, field);
        }
    }

    private void ProcessKeys(EventSystem? events)
    {
        var input = Runtime.Input;
        if (_editing is { } field)
        {
            if (!IsClickable(field))
            {
                // Hidden, disabled or made read-only mid-edit.
                EndEdit();
            }
            else
            {
                Edit(field, input);
                // Enter may just have ended the edit while the field stays selected; going on
                // would open it again at once.
                return;
            }
        }

        // FindHandler also climbs to parents, so the handler must sit on the selected object
        // itself: Enter on a button's selected child does nothing.
        if (input.GetKeyDown(Key.Enter) && events?.SelectedObject is { ActiveInHierarchy: true } selected
            && FindHandler(selected) is { } handler && handler.GameObject == selected && IsClickable(handler))
        {
            Activate(handler, events);
        }
    }

    private void Edit(InputField field, Input input)
    {
        var before = field.Text;
        var caretBefore = field.CaretPosition;
        var typed = input.TypedText;
        // Typed text goes in before the editing keys act: "ab" and Backspace in one frame, with
        // both characters accepted, leave "a".
        for (var i = 0; i < typed.Length; i++)
        {
            var character = typed[i];
            Guard(field, f => f.TryInsert(character));
        }

        if (input.GetKeyDown(Key.Backspace))
        {
            Guard(field, static f => f.DeleteBackward());
        }

        if (input.GetKeyDown(Key.Delete))
        {
            Guard(field, static f => f.DeleteForward());
        }

        if (input.GetKeyDown(Key.Left))
        {
            field.MoveCaret(-1);
        }

        if (input.GetKeyDown(Key.Right))
        {
            field.MoveCaret(1);
        }

        if (input.GetKeyDown(Key.Home))
        {
            field.CaretPosition = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            field.CaretPosition = field.Text.Length;
        }

        if (!ReferenceEquals(before, field.Text) || caretBefore != field.CaretPosition)
        {
            // The caret shows at once after every edit instead of mid-blink.
            _caretRestartTime = Runtime.Clock.Time;
        }

        if (field.TextComponent is { } shown)
        {
            shown.Content = field.Text;
        }

        // A listener run by the changes above may have ended this edit or begun another, which
        // Enter must not end.
        if (input.GetKeyDown(Key.Enter) && _editing == field)
        {
            EndEdit();
        }
    }
}
