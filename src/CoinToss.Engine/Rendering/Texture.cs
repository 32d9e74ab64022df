namespace CoinToss.Engine.Rendering;

/// <summary>
/// A picture for materials, sprites and particles: RGBA8 pixels made in code (at once, or painted on a worker and
/// drawn once they are ready), or a file the window host loads. Rows run top to bottom.
/// </summary>
public sealed class Texture
{
    private readonly Task<byte[]>? _painting;
    private byte[]? _pixels;

    private Texture(string name, int width, int height, byte[]? pixels, string? filePath, Task<byte[]>? painting = null)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
        FilePath = filePath;
        _painting = painting;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes (R, G, B, A); null for a file texture, and for a painted one until it is ready.</summary>
    public byte[]? Pixels => _pixels ??= TakePainting();

    /// <summary>Painted on a worker and not finished yet: hosts draw nothing in its place meanwhile.</summary>
    public bool IsPending => _pixels is null && _painting is { IsCompleted: false };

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

    /// <summary>
    /// A picture of known size whose pixels <paramref name="painting"/> delivers later, for pictures not needed at
    /// once (designs not on screen): the first frame does not wait for them. A painting that fails leaves it empty.
    /// </summary>
    public static Texture FromPainting(string name, int width, int height, Task<byte[]> painting)
    {
        ArgumentNullException.ThrowIfNull(painting);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("A painted texture needs a size.", nameof(width));
        }

        return new Texture(name, width, height, null, null, painting);
    }

    public static Texture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), 0, 0, null, path);

    public void MarkChanged() => Version++;

    private byte[]? TakePainting()
    {
        if (_painting is not { IsCompletedSuccessfully: true })
        {
            return null;
        }

        var pixels = _painting.GetAwaiter().GetResult();
        return pixels.Length == Width * Height * 4 ? pixels : throw new InvalidOperationException("Texture " + Name + " was painted at another size.");
    }
}
