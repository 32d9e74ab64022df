namespace CoinToss.Engine.UI;

/// <summary>A typeface. Without a file the host's default UI font is used (it covers Latin-1: á é í ñ ç · à).</summary>
public sealed class Font(string name, string? filePath = null)
{
    public static Font Default { get; } = new("default");

    public string Name { get; } = name;
    public string? FilePath { get; } = filePath;
}

/// <summary>Measures text as the host will draw it; the headless host estimates.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    System.Numerics.Vector2 Measure(Font font, string text, float size);
}

/// <summary>Half an em per character: close enough for layout where nothing is drawn.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public System.Numerics.Vector2 Measure(Font font, string text, float size) => new(text.Length * size * 0.5f, size);
}
