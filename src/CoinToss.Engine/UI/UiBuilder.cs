using System.Numerics;
using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.UI;

/// <summary>
/// Short hands for screens built in code. Each makes an object with its <see cref="UiRect"/> (and the child
/// objects a widget needs) under the given parent, or as a root when the parent is null, and returns the
/// widget to wire. Colours are plain defaults; change them on the returned widgets.
/// </summary>
public static class UiBuilder
{
    public static readonly Color ControlColor = new(0.95f, 0.95f, 0.95f);
    public static readonly Color ControlTextColor = new(0.1f, 0.1f, 0.1f);
    public static readonly Color PlaceholderColor = new(0.5f, 0.5f, 0.5f, 0.8f);

    /// <summary>The scene's event system, on the object named "EventSystem" where the UI looks for it.</summary>
    public static EventSystem EventSystem(Scene scene) => scene.CreateObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A container; with a colour it is also a filled (pointer-catching) background.</summary>
    public static GameObject Panel(Scene scene, GameObject? parent, string name, UiLayout layout, Color? color = null)
    {
        var go = Create(scene, parent, name, layout);
        if (color is { } fill)
        {
            go.AddComponent<Image>().Color = fill;
        }

        return go;
    }

    /// <summary>A panel with a canvas group, for a screen that fades and gates as a whole.</summary>
    public static CanvasGroup GroupPanel(Scene scene, GameObject? parent, string name, Color? background = null, int sortOrder = 0)
    {
        var go = Panel(scene, parent, name, UiLayout.Stretch(), background);
        go.GetComponent<UiRect>()!.SortOrder = sortOrder;
        return go.AddComponent<CanvasGroup>();
    }

    public static Image Image(Scene scene, GameObject? parent, string name, UiLayout layout, Color color, Texture? sprite = null)
    {
        var image = Create(scene, parent, name, layout).AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text Label(
        Scene scene, GameObject? parent, string name, string text, UiLayout layout,
        float fontSize = 18f, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var label = Create(scene, parent, name, layout).AddComponent<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>A button with a background image (which it tints) and a child "Label".</summary>
    public static Button Button(Scene scene, GameObject? parent, string name, string label, Action? onClick, UiLayout layout)
    {
        var go = Create(scene, parent, name, layout);
        var image = go.AddComponent<Image>();
        image.Color = ControlColor;
        var button = go.AddComponent<Button>();
        button.TargetImage = image;
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        Label(scene, go, "Label", label, UiLayout.Stretch(4f), color: ControlTextColor);
        return button;
    }

    /// <summary>A toggle: a "Box" on the left holding the "Checkmark", and a "Label" beside it.</summary>
    public static Toggle Toggle(
        Scene scene, GameObject? parent, string name, string label, UiLayout layout, bool isOn = false, Action<bool>? onValueChanged = null)
    {
        var go = Create(scene, parent, name, layout);
        var toggle = go.AddComponent<Toggle>();
        var box = Image(scene, go, "Box", new UiLayout(Vector2.Zero, new Vector2(0f, 1f), UiLayout.MiddleLeft, new Vector2(2f, 0f), new Vector2(26f, -4f)), ControlColor);
        toggle.Checkmark = Image(scene, box.GameObject, "Checkmark", UiLayout.Stretch(5f), ControlTextColor);
        toggle.Checkmark.RaycastTarget = false;
        Label(scene, go, "Label", label, new UiLayout(Vector2.Zero, Vector2.One, UiLayout.Center, new Vector2(18f, 0f), new Vector2(-36f, 0f)), alignment: TextAlignment.MiddleLeft);
        toggle.SetIsOnWithoutNotify(isOn);
        if (onValueChanged is not null)
        {
            toggle.OnValueChanged.AddListener(onValueChanged);
        }

        return toggle;
    }

    /// <summary>A one-line field on a light background, with children "Placeholder" and "Text".</summary>
    public static InputField InputField(
        Scene scene, GameObject? parent, string name, UiLayout layout, string placeholder = "", InputContentType contentType = InputContentType.Standard)
    {
        var go = Create(scene, parent, name, layout);
        go.AddComponent<Image>().Color = ControlColor;
        var field = go.AddComponent<InputField>();
        field.ContentType = contentType;
        // Placeholder first: the caret, drawn with the text, must stay above it.
        field.Placeholder = Label(scene, go, "Placeholder", placeholder, UiLayout.Stretch(6f), alignment: TextAlignment.MiddleLeft, color: PlaceholderColor);
        field.Placeholder.WordWrap = false;
        field.TextComponent = Label(scene, go, "Text", "", UiLayout.Stretch(6f), alignment: TextAlignment.MiddleLeft, color: ControlTextColor);
        field.TextComponent.WordWrap = false;
        return field;
    }

    /// <summary>A vertical list with an empty "Content" child; add rows under <c>Content.GameObject</c>.</summary>
    public static ScrollList ScrollList(Scene scene, GameObject? parent, string name, UiLayout layout, Color? background = null)
    {
        var go = Create(scene, parent, name, layout);
        if (background is { } fill)
        {
            go.AddComponent<Image>().Color = fill;
        }

        var list = go.AddComponent<ScrollList>();
        list.Content = Create(scene, go, "Content", UiLayout.Row(0f)).GetComponent<UiRect>();
        return list;
    }

    private static GameObject Create(Scene scene, GameObject? parent, string name, UiLayout layout)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UiRect>().Apply(layout);
        return go;
    }
}
