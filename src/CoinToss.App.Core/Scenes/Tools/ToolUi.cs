/*
 * Builds the shared widgets and colours of the tool scenes on top of UiBuilder, so a scene only
 * supplies positions and texts. A scene calls Screen first and passes the object it returns as
 * parent to Button, Label and Field, usually with a layout from At. Those helpers create the
 * widget through UiBuilder and then overwrite its colour or font size. ClientTemplate stands apart
 * from the UI: it makes a GameObject carrying an HTTPServer component. Apart from the read-only
 * colours the class holds no state.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using Zelqo;

namespace CoinToss.App.Scenes.Tools;

/// <summary>The common look of the tool scenes: a dark backdrop, a title bar, flat coloured buttons and outcome colours.</summary>
internal static class ToolUi
{
    public static readonly Color Backdrop = new(0.09f, 0.1f, 0.13f);
    public static readonly Color PanelColor = new(0.15f, 0.17f, 0.22f);
    public static readonly Color TitleColor = new(0.2f, 0.24f, 0.32f);
    public static readonly Color ButtonColor = new(0.27f, 0.45f, 0.72f);
    public static readonly Color MainButtonColor = new(0.2f, 0.62f, 0.36f);
    public static readonly Color TextColor = new(0.92f, 0.93f, 0.95f);
    public static readonly Color DimText = new(0.65f, 0.68f, 0.74f);

    public static readonly Color Off = new(0.32f, 0.34f, 0.38f);
    public static readonly Color Run = new(0.95f, 0.75f, 0.2f);
    public static readonly Color Ok = new(0.22f, 0.72f, 0.34f);
    public static readonly Color Error = new(0.86f, 0.24f, 0.22f);
    public static readonly Color Warning = new(0.95f, 0.5f, 0.15f);
    public static readonly Color Win = new(0.25f, 0.55f, 0.95f);
    public static readonly Color Lose = new(0.62f, 0.35f, 0.8f);

    /// <summary>Camera (for the clear colour), event system and a full-screen backdrop; returns the backdrop.</summary>
    public static GameObject Screen(Scene scene, string title)
    {
        // The camera clears to the same colour as the root panel, so no second tone shows where
        // the panel does not cover the view.
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Background = Backdrop;
        UiBuilder.EventSystem(scene);
        var root = UiBuilder.Panel(scene, null, "Canvas", UiLayout.Stretch(), Backdrop);
        // The bar is a child of the returned root, so content placed from the root's top-left
        // corner has to start below its 40 units to stay clear of the title.
        var bar = UiBuilder.Panel(scene, root, "TitleBar", UiLayout.Row(40f), TitleColor);
        UiBuilder.Label(scene, bar, "Title", title, UiLayout.Stretch(8f), 24f, TextAlignment.MiddleLeft, TextColor);
        return root;
    }

    /// <summary>
    /// A null color means ButtonColor; the parameter is nullable because a static readonly colour
    /// cannot be a default argument. The builder must have given the button a target image and a
    /// Text in its hierarchy, as both are used without a null check.
    /// </summary>
    public static Button Button(Scene scene, GameObject parent, string name, string label, UiLayout layout, Color? color = null)
    {
        var button = UiBuilder.Button(scene, parent, name, label, null, layout);
        button.TargetImage!.Color = color ?? ButtonColor;
        var text = button.GetComponentInChildren<Text>()!;
        text.Color = TextColor;
        text.FontSize = 16f;
        return button;
    }

    public static Text Label(Scene scene, GameObject parent, string name, string text, UiLayout layout, float size = 15f, TextAlignment alignment = TextAlignment.MiddleLeft, Color? color = null) =>
        UiBuilder.Label(scene, parent, name, text, layout, size, alignment, color ?? TextColor);

    /// <summary>
    /// The smaller font goes on both the placeholder and the typed text, so the size does not jump
    /// when the user starts typing.
    /// </summary>
    public static InputField Field(Scene scene, GameObject parent, string name, string placeholder, UiLayout layout, string text = "")
    {
        var field = UiBuilder.InputField(scene, parent, name, layout, placeholder);
        field.Placeholder!.FontSize = 15f;
        field.TextComponent!.FontSize = 15f;
        field.Text = text;
        return field;
    }

    /// <summary>A layout at a fixed place from the parent's top-left corner.</summary>
    public static UiLayout At(float x, float y, float width, float height) =>
        UiLayout.At(UiLayout.TopLeft, new Vector2(x, y), new Vector2(width, height));

    /// <summary>A client template for the tool scenes: it never loads the stored credentials when copied.</summary>
    public static HTTPServer ClientTemplate(bool debug)
    {
        var template = new GameObject("HTTPServer").AddComponent<HTTPServer>();
        // Both flags are cleared on the template itself, so set them here rather than on each
        // copy.
        template.autoLoadLocalData = false;
        template.autoSaveLocalData = false;
        template.debug = debug;
        return template;
    }
}
