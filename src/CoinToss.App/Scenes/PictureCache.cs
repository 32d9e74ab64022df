using System.Buffers.Binary;
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Scenes;

/// <summary>
/// Painted pictures kept on disk between launches, one folder per build: painting a design takes about 80 ms of
/// processor time, reading it back well under one, and the launch shares its few cores with the window opening.
/// A build reads only what it painted itself (its folder is named by the module id of the code that paints), so
/// changed art is never shown stale; other builds' folders are removed when this one's is made. A file that is
/// missing, short or of another size is painted again; a folder that cannot be written leaves the pictures painted
/// each time.
/// </summary>
internal sealed class PictureCache
{
    // "CTP1": a file of this layout — magic, width, height (little-endian int32s), then the RGBA rows.
    private const uint Magic = 0x31505443;
    private const int HeaderBytes = 12;

    private readonly string _root;
    private readonly string _folder;

    public PictureCache(string root, string build)
    {
        _root = root;
        _folder = Path.Combine(root, build);
    }

    /// <summary>The cache of this build under the user's data folder.</summary>
    public static PictureCache ForThisBuild(string dataFolder) =>
        new(Path.Combine(dataFolder, "cache", "pictures"), typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));

    /// <summary>The picture kept under <paramref name="name"/> at this size, or <paramref name="paint"/>'s, then kept.</summary>
    public Texture GetOrPaint(string name, int width, int height, Func<Texture> paint)
    {
        if (name.Length == 0 || !name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-'))
        {
            return paint();
        }

        var path = Path.Combine(_folder, name + ".rgba");
        if (TryRead(path, name, width, height) is { } kept)
        {
            return kept;
        }

        var painted = paint();
        if (painted is { Width: var w, Height: var h, Pixels: { } pixels } && w == width && h == height)
        {
            TryWrite(path, w, h, pixels);
        }

        return painted;
    }

    private static Texture? TryRead(string path, string name, int width, int height)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var pixelBytes = (long)width * height * 4;
            if (file.Length != HeaderBytes + pixelBytes)
            {
                return null;
            }

            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height)
            {
                return null;
            }

            var pixels = new byte[pixelBytes];
            file.ReadExactly(pixels);
            return Texture.FromPixels(name, width, height, pixels);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void TryWrite(string path, int width, int height, byte[] pixels)
    {
        try
        {
            if (!Directory.Exists(_folder))
            {
                RemoveOtherBuilds();
                Directory.CreateDirectory(_folder);
            }

            // Written beside and renamed over: a reader sees a whole file or none. No fsync: a file lost to a power
            // cut is only painted again.
            var temporary = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
                file.Write(header);
                file.Write(pixels);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Not kept: the picture is painted again next time.
        }
    }

    private void RemoveOtherBuilds()
    {
        if (!Directory.Exists(_root))
        {
            return;
        }

        foreach (var other in Directory.EnumerateDirectories(_root))
        {
            // Pictures are painted side by side: another thread may have made this build's folder since it was missing.
            if (other != _folder)
            {
                Directory.Delete(other, recursive: true);
            }
        }
    }
}
