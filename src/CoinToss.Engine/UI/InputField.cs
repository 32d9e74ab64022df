namespace CoinToss.Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>ASCII digits with an optional leading minus sign.</summary>
    IntegerNumber,
    /// <summary>As <see cref="IntegerNumber"/>, plus one decimal point ('.').</summary>
    DecimalNumber,
}

/// <summary>
/// A one-line text entry. A click focuses it; typed characters, Backspace and Delete edit it; Enter or a click
/// elsewhere ends the edit. <see cref="TextComponent"/> shows the text, <see cref="Placeholder"/> shows while empty.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    private int _caret;

    public bool Interactable { get; set; } = true;

    public Text? TextComponent { get; set; }

    public Text? Placeholder { get; set; }

    /// <summary>Maximum length in UTF-16 code units; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    /// <summary>Seconds of one caret on/off cycle; 0 keeps the caret steady.</summary>
    public float CaretBlinkPeriod { get; set; } = 1f;

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; internal set; }

    /// <summary>Where typed text goes, in UTF-16 code units from the start.</summary>
    public int CaretPosition
    {
        get => Math.Min(_caret, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Setting the text from code raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var next = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
            if (next == _text)
            {
                return;
            }

            _text = next;
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Inserts a typed character at the caret unless the content type or the limit refuses it.</summary>
    internal bool TryInsert(char character)
    {
        var caret = CaretPosition;
        if (char.IsControl(character) || (CharacterLimit > 0 && _text.Length >= CharacterLimit) || !Accepts(character, caret))
        {
            return false;
        }

        _caret = caret + 1;
        Text = string.Concat(_text.AsSpan(0, caret), new ReadOnlySpan<char>(in character), _text.AsSpan(caret));
        return true;
    }

    internal void DeleteBackward()
    {
        var caret = CaretPosition;
        if (caret == 0)
        {
            return;
        }

        // An emoji or other character outside the basic plane is two code units; never leave half of one.
        var count = caret >= 2 && char.IsSurrogatePair(_text[caret - 2], _text[caret - 1]) ? 2 : 1;
        _caret = caret - count;
        Text = _text.Remove(caret - count, count);
    }

    internal void DeleteForward()
    {
        var caret = CaretPosition;
        if (caret >= _text.Length)
        {
            return;
        }

        var count = caret + 1 < _text.Length && char.IsSurrogatePair(_text[caret], _text[caret + 1]) ? 2 : 1;
        Text = _text.Remove(caret, count);
    }

    internal void MoveCaret(int step)
    {
        var caret = CaretPosition;
        var target = caret + step;
        if (step < 0 && target > 0 && char.IsLowSurrogate(_text[target]) && char.IsHighSurrogate(_text[target - 1]))
        {
            target--;
        }
        else if (step > 0 && target < _text.Length && char.IsLowSurrogate(_text[target]))
        {
            target++;
        }

        CaretPosition = target;
    }

    private bool Accepts(char character, int caret)
    {
        if (ContentType == InputContentType.Standard)
        {
            return true;
        }

        var hasSign = _text.StartsWith('-');
        if (caret == 0 && hasSign)
        {
            // Nothing may stand before the sign.
            return false;
        }

        return character switch
        {
            '-' => caret == 0,
            '.' => ContentType == InputContentType.DecimalNumber && !_text.Contains('.', StringComparison.Ordinal),
            _ => char.IsAsciiDigit(character),
        };
    }

    protected override void OnCloned()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        IsFocused = false;
    }
}
