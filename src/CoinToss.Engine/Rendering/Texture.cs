namespace CoinToss.Engine.Rendering;

/// <summary>
/// A picture for materials, sprites and particles: RGBA8 pixels made in code, or a file the window host loads.
/// Rows run top to bottom.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[]? pixels, string? filePath)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        FilePath = filePath;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes (R, G, B, A), or null for a file texture.</summary>
    public byte[]? Pixels { get; }

    public string? FilePath { get; }

    /// <summary>Bumped when <see cref="Pixels"/> change, so the host uploads them again.</summary>
    public int Version { get; private set; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data must hold width × height × 4 bytes.", nameof(rgba));
        }

        return new Texture(name, width, height, rgba, null);
    }

    public static Texture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), 0, 0, null, path);

    public void MarkChanged() => Version++;
}
