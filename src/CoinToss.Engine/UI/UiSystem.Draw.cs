/*
 * Builds the frame's paint commands from the laid-out widget tree. BuildDrawList refreshes the
 * tree, then walks its nodes twice: the first walk gathers button tints and input fields, the
 * second emits images, texts and carets. Two walks are needed because a button or field may come
 * later in the list than the image or text it refers to. The gathered lists hold only for the call
 * that filled them. The caret's blink is counted from a restart time that the key handling sets
 * when an edit begins or changes something.
 */
using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.UI;

// The draw list: what the renderer paints over the 3D view.
public sealed partial class UiSystem
{
    /// <summary>Caret width in UI units.</summary>
    private const float CaretWidth = 2f;

    private readonly List<UiDrawCommand> _drawList = [];
    private readonly List<(Image Image, Color Tint)> _tints = [];
    private readonly List<InputField> _fields = [];

    // Measuring the text before the caret needs a substring; keep the last answer while nothing changes.
    private string? _caretText;
    private int _caretIndex = -1;
    private Font? _caretFont;
    private float _caretFontSize;
    private float _caretPrefixWidth;
    private float _caretTextWidth;

    /// <summary>What to draw this frame, back to front. The list is reused from frame to frame.</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList()
    {
        var scene = Runtime.ActiveScene;
        FollowScene(scene);
        // Widgets may have moved or faded since the input pass, so the tree is built again even
        // when it is not marked stale.
        _tree.Build(scene, Runtime.Screen);
        _treeStale = false;
        _drawList.Clear();
        CollectTintsAndFields();
        var nodes = _tree.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            // Only this node is skipped, not its subtree: a child is a node of its own and may
            // reach inside the clip when its parent does not.
            if (node.Alpha <= 0f || !Overlaps(node.ScreenRect, node.Clip))
            {
                continue;
            }

            var go = node.Rect.GameObject;
            if (go.GetComponent<Image>() is { Enabled: true } image)
            {
                // Alphas multiply: an image at 0.5 with an opaque tint, in a group faded to 0.5,
                // is drawn at 0.25.
                var color = Multiply(image.Color, TintOf(image), node.Alpha);
                if (color.A > 0f)
                {
                    _drawList.Add(new UiDrawCommand(UiDrawKind.Image, node.ScreenRect, color, node.Clip, image.Sprite, image.PreserveAspect));
                }
            }

            if (go.GetComponent<Text>() is { Enabled: true } text)
            {
                AddText(text, node);
            }

            // With no text component there is nothing to measure, so the caret stands at a fixed
            // spot: in a 200 by 50 rectangle at the origin it is 30 tall, at x 10 and y 10.
            if (go.GetComponent<InputField>() is { Enabled: true, IsFocused: true, TextComponent: null } bare && CaretVisible(bare))
            {
                var rect = node.ScreenRect;
                var height = rect.Height * 0.6f;
                var caret = new Rect(rect.X + rect.Width * 0.05f, rect.Center.Y - height / 2f, CaretWidth * _tree.Scale, height);
                _drawList.Add(new UiDrawCommand(UiDrawKind.Caret, caret, Color.Black.WithAlpha(node.Alpha), node.Clip));
            }
        }

        return _drawList;
    }

    private void AddText(Text text, in UiNode node)
    {
        var field = FieldShowing(text, out var isPlaceholder);
        var content = text.Content;
        if (field is not null)
        {
            // The placeholder gives way as soon as the field holds text.
            if (isPlaceholder && field.Text.Length > 0)
            {
                return;
            }

            // The field owns the text: whatever the component held is overwritten, so a change
            // made to the field by code also shows.
            if (!isPlaceholder)
            {
                text.Content = content = field.Text;
            }
        }

        var color = text.Color.WithAlpha(text.Color.A * node.Alpha);
        var fontPixels = text.FontSize * _tree.Scale;
        if (content.Length > 0 && color.A > 0f)
        {
            _drawList.Add(new UiDrawCommand(
                UiDrawKind.Text, node.ScreenRect, color, node.Clip,
                Text: content, Font: text.Font, FontSizePixels: fontPixels, Alignment: text.Alignment, WordWrap: text.WordWrap));
        }

        // Kept apart from the text command, so an empty focused field still shows its caret.
        if (field is { IsFocused: true } && !isPlaceholder && CaretVisible(field))
        {
            _drawList.Add(new UiDrawCommand(UiDrawKind.Caret, CaretRect(field, text, node.ScreenRect, fontPixels), color, node.Clip));
        }
    }

    private Rect CaretRect(InputField field, Text text, Rect rect, float fontPixels)
    {
        var content = field.Text;
        var caret = field.CaretPosition;
        // The text is compared by reference, which is cheap; an equal string in another instance
        // only costs a new measurement. The pixel size includes the UI scale, so a change of scale
        // also measures again.
        if (!ReferenceEquals(content, _caretText) || caret != _caretIndex || text.Font != _caretFont || fontPixels != _caretFontSize)
        {
            _caretText = content;
            _caretIndex = caret;
            _caretFont = text.Font;
            _caretFontSize = fontPixels;
            _caretTextWidth = TextMeasurer.Measure(text.Font, content, fontPixels).X;
            // At the end of the text the prefix is the whole text, so one measurement serves both.
            // Elsewhere the slice needs a caret between 0 and the text's length.
            _caretPrefixWidth = caret == content.Length ? _caretTextWidth : TextMeasurer.Measure(text.Font, content[..caret], fontPixels).X;
        }

        var (column, row) = AlignmentFractions(text.Alignment);
        // Alignment shares out the free room, then the prefix is added: with X 100, width 200,
        // centred text 80 wide and a prefix of 30, the caret is at 100 + 60 + 30 = 190.
        var x = rect.X + (rect.Width - _caretTextWidth) * column + _caretPrefixWidth;
        var y = rect.Y + (rect.Height - fontPixels) * row;
        return new Rect(x, y, CaretWidth * _tree.Scale, fontPixels);
    }

    private bool CaretVisible(InputField field)
    {
        var period = field.CaretBlinkPeriod;
        // Zero or less means a steady caret; a remainder by zero would be NaN and the caret would
        // never show.
        if (period <= 0f)
        {
            return true;
        }

        var elapsed = Runtime.Clock.Time - _caretRestartTime;
        // Shown in the first half of each period: with a period of 1, an elapsed 1.2 leaves 0.2
        // and shows it, while 0.7 hides it.
        return elapsed % period < period / 2f;
    }

    private void CollectTintsAndFields()
    {
        _tints.Clear();
        _fields.Clear();
        var nodes = _tree.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var go = node.Rect.GameObject;
            if (go.GetComponent<Button>() is { Enabled: true, TargetImage: { } target } button)
            {
                // A group that refuses interaction greys its buttons just as their own switch would.
                var tint = button.Interactable && node.Interactable ? button.CurrentTint : button.DisabledColor;
                _tints.Add((target, tint));
            }

            if (go.GetComponent<InputField>() is { Enabled: true } field)
            {
                _fields.Add(field);
            }
        }
    }

    private Color TintOf(Image image)
    {
        // When several buttons share an image, the one earliest in tree order wins.
        foreach (var (target, tint) in _tints)
        {
            if (target == image)
            {
                return tint;
            }
        }

        // White leaves the image's own colour unchanged when multiplied in.
        return Color.White;
    }

    private InputField? FieldShowing(Text text, out bool isPlaceholder)
    {
        // Fields are tried in tree order and the first that refers to this text wins; null means
        // an ordinary text.
        foreach (var field in _fields)
        {
            if (field.TextComponent == text)
            {
                isPlaceholder = false;
                return field;
            }

            if (field.Placeholder == text)
            {
                isPlaceholder = true;
                return field;
            }
        }

        isPlaceholder = false;
        return null;
    }

    private static Color Multiply(Color color, Color tint, float alpha) =>
        new(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A * alpha);

    /// <summary>
    /// The comparisons are strict: a rectangle ending at 100 does not overlap a clip starting at
    /// 100.
    /// </summary>
    private static bool Overlaps(Rect rect, Rect clip) =>
        rect.X < clip.Right && clip.X < rect.Right && rect.Y < clip.Bottom && clip.Y < rect.Bottom;

    /// <summary>Where text sits in its rectangle, as fractions of the free room: (0, 0) top-left, (1, 1) bottom-right.</summary>
    private static (float Column, float Row) AlignmentFractions(TextAlignment alignment) => alignment switch
    {
        TextAlignment.UpperLeft => (0f, 0f),
        TextAlignment.UpperCenter => (0.5f, 0f),
        TextAlignment.UpperRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f),
        TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.LowerLeft => (0f, 1f),
        TextAlignment.LowerCenter => (0.5f, 1f),
        TextAlignment.LowerRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };
}
