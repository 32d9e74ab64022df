using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.App.Scenes.Menus;

/// <summary>The look of the menus: colours, fonts and rounded shapes painted in code at the size they are shown.</summary>
internal static class MenuStyle
{
    public static readonly Color Backdrop = new(0.06f, 0.08f, 0.12f, 0.96f);
    public static readonly Color CardFill = new(0.13f, 0.16f, 0.23f);
    
    public static readonly Color Accent = new(0.98f, 0.76f, 0.22f);
    public static readonly Color Primary = new(0.22f, 0.56f, 0.98f);
    public static readonly Color Success = new(0.28f, 0.78f, 0.45f);
    public static readonly Color Reward = new(0.98f, 0.52f, 0.18f);
    public static readonly Color Muted = new(0.62f, 0.67f, 0.76f);
    public static readonly Color Ink = new(0.08f, 0.09f, 0.12f);
    public static readonly Color Soft = new(0.2f, 0.24f, 0.33f);

    private const string FontFolder = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>DejaVu Sans Bold where installed; the host falls back to its default face otherwise.</summary>
    public static readonly Font Bold = File.Exists(FontFolder + "DejaVuSans-Bold.ttf") ? new Font("bold", FontFolder + "DejaVuSans-Bold.ttf") : Font.Default;

    /// <summary>Texture pixels per UI unit: crisp corners at twice the reference height.</summary>
    private const int Density = 2;

    // Scenes are built on the main thread only; equal shapes share one texture.
    private static readonly Dictionary<(int, int, int), Texture> Shapes = [];

    /// <summary>A white rounded rectangle, antialiased, of the given size in UI units; tint it with the image colour.</summary>
    public static Texture Rounded(Vector2 size, float radius)
    {
        var width = Math.Max(2, (int)MathF.Round(size.X * Density));
        var height = Math.Max(2, (int)MathF.Round(size.Y * Density));
        var r = Math.Min(radius * Density, Math.Min(width, height) / 2f);
        var key = (width, height, (int)MathF.Round(r));
        if (Shapes.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Distance outside the rectangle shrunk by r, minus r: the signed distance to the rounded edge.
                var dx = MathF.Max(MathF.Abs(x + 0.5f - width / 2f) - (width / 2f - r), 0f);
                var dy = MathF.Max(MathF.Abs(y + 0.5f - height / 2f) - (height / 2f - r), 0f);
                var coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                var i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(coverage * 255f);
            }
        }

        var texture = Texture.FromPixels("rounded-" + width + "x" + height + "-r" + key.Item3, width, height, pixels);
        Shapes[key] = texture;
        return texture;
    }

    /// <summary>Gives an image a rounded shape of its layout size.</summary>
    public static Image Round(Image image, Vector2 size, float radius, Color color)
    {
        image.Sprite = Rounded(size, radius);
        image.Color = color;
        return image;
    }

    /// <summary>A rounded button with a bold label; the label is localized by its English text.</summary>
    public static Button Button(Scene scene, GameObject parent, string name, string key, UiLayout layout, Color color, Action? onClick, float fontSize = 20f, Color? textColor = null)
    {
        var button = UiBuilder.Button(scene, parent, name, key, onClick, layout);
        Round(button.TargetImage!, layout.Size, Math.Min(14f, layout.Size.Y / 2f), color);
        var label = button.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        label.Font = Bold;
        label.FontSize = fontSize;
        label.Color = textColor ?? Color.White;
        Localize(label, key);
        return button;
    }

    public static Text Label(Scene scene, GameObject parent, string name, string key, UiLayout layout, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false, bool translate = true)
    {
        var label = UiBuilder.Label(scene, parent, name, key, layout, fontSize, alignment, color);
        if (bold)
        {
            label.Font = Bold;
        }

        if (translate)
        {
            Localize(label, key);
        }

        return label;
    }

    /// <summary>A rounded card that catches the pointer, so touches on it never reach the coin.</summary>
    public static GameObject Card(Scene scene, GameObject parent, string name, UiLayout layout, Color color, float radius = 16f)
    {
        var panel = UiBuilder.Panel(scene, parent, name, layout, color);
        Round(panel.GetComponent<Image>()!, layout.Size, radius, color);
        return panel;
    }

    public static void Localize(Text label, string key) =>
        label.GameObject.AddComponent<Parlim.UIText_LocationComponent>().key = key;
}
