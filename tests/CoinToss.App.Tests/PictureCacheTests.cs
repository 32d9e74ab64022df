/*
 * Exercises PictureCache against a temporary folder and tells from a paint counter whether a
 * picture came from disk or from its painter. Each test asks for the same name more than once,
 * changing the build, the file or the folder in between. Plain pictures filled with one byte value
 * show which of the paints a result came from.
 */
using CoinToss.App.Content;
using CoinToss.App.Scenes;
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Tests;

/// <summary>Behaviour: a picture painted once is read back as painted by the same build, and painted again otherwise.</summary>
public sealed class PictureCacheTests : IDisposable
{
    private const int Size = 8;
    private readonly string _root = Directory.CreateTempSubdirectory("cointoss-pictures-").FullName;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the count starts at zero and the folder
    /// is empty each time.
    /// </summary>
    private int _paints;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_design_kept_by_one_launch_is_read_back_by_the_next_pixel_for_pixel()
    {
        var design = CoinDesigns.All[1];
        var first = new PictureCache(_root, "build-a").GetOrPaint("dollar_heads", CoinDesign.FaceSize, CoinDesign.FaceSize, () => Counted(() => design.CreateHeadsTexture()));
        // A second cache object over the same folder and build plays the next launch: it has none
        // of the first object's fields to draw on.
        var second = new PictureCache(_root, "build-a").GetOrPaint("dollar_heads", CoinDesign.FaceSize, CoinDesign.FaceSize, () => Counted(() => design.CreateHeadsTexture()));

        Assert.Equal(1, _paints);
        Assert.Equal("dollar_heads", second.Name);
        Assert.Equal(first.Pixels, second.Pixels);
    }

    [Fact]
    public void Another_build_paints_afresh_and_removes_what_the_old_build_kept()
    {
        new PictureCache(_root, "build-a").GetOrPaint("euro_icon", Size, Size, () => Counted(() => Plain("euro_icon", 10)));
        var picture = new PictureCache(_root, "build-b").GetOrPaint("euro_icon", Size, Size, () => Counted(() => Plain("euro_icon", 20)));

        Assert.Equal(2, _paints);
        Assert.Equal(20, picture.Pixels![0]);
        // The folder of build-a must be gone, not merely ignored.
        Assert.Equal([Path.Combine(_root, "build-b")], Directory.GetDirectories(_root));
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a damaged version: the last 5 bytes missing,
    /// the number at offset 4 changed from 8 to 9, the first four bytes overwritten, or nothing
    /// left at all.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut short", bytes => bytes[..^5] },
        { "another width in its header", bytes => With(bytes, 4, Size + 1) },
        { "not a picture file", bytes => With(bytes, 0, 0x12345678) },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_painted_again_and_replaced(string damage, Func<byte[], byte[]> damaged)
    {
        var cache = new PictureCache(_root, "build-a");
        cache.GetOrPaint("sun_edge", Size, Size, () => Counted(() => Plain("sun_edge", 10)));
        var path = Path.Combine(_root, "build-a", "sun_edge.rgba");
        File.WriteAllBytes(path, damaged(File.ReadAllBytes(path)));

        var repainted = cache.GetOrPaint("sun_edge", Size, Size, () => Counted(() => Plain("sun_edge", 30)));
        // If the repaint had not replaced the damaged file, this call would paint 40. Reading 30
        // with a count of 2 (the 10 and the 30) shows that it did.
        var readBack = cache.GetOrPaint("sun_edge", Size, Size, () => Counted(() => Plain("sun_edge", 40)));

        Assert.True(_paints == 2, "a file " + damage + " was read as a picture");
        Assert.Equal(30, repainted.Pixels![0]);
        Assert.Equal(30, readBack.Pixels![0]);
    }

    [Fact]
    public void A_picture_of_another_size_than_asked_is_shown_but_not_kept()
    {
        var cache = new PictureCache(_root, "build-a");
        // The painter returns 2 by 2 pixels, 2 * 2 * 4 = 16 bytes, where 8 by 8 was asked. Had it
        // been kept and served, the second call would leave the count at 1.
        cache.GetOrPaint("gold_tails", Size, Size, () => Counted(() => Texture.FromPixels("gold_tails", 2, 2, new byte[16])));
        cache.GetOrPaint("gold_tails", Size, Size, () => Counted(() => Plain("gold_tails", 10)));

        Assert.Equal(2, _paints);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_picture_painted_each_time()
    {
        var blocked = Path.Combine(_root, "blocked");
        // A file already at this path stops a folder from being created there, so nothing can be
        // stored and GetOrPaint has to return the painted picture all the same.
        File.WriteAllText(blocked, "a file where the cache's folder would be");
        var cache = new PictureCache(blocked, "build-a");

        var first = cache.GetOrPaint("dragon_heads", Size, Size, () => Counted(() => Plain("dragon_heads", 10)));
        cache.GetOrPaint("dragon_heads", Size, Size, () => Counted(() => Plain("dragon_heads", 10)));

        Assert.Equal(2, _paints);
        Assert.Equal(10, first.Pixels![0]);
    }

    /// <summary>
    /// Callers wrap this in the lambda they pass, so the count rises only when the cache really
    /// calls the painter.
    /// </summary>
    private Texture Counted(Func<Texture> paint)
    {
        _paints++;
        return paint();
    }

    /// <summary>
    /// All 8 * 8 * 4 = 256 bytes hold the same value, so looking at the first one is enough to
    /// recognise the picture.
    /// </summary>
    private static Texture Plain(string name, byte value) => Texture.FromPixels(name, Size, Size, Enumerable.Repeat(value, Size * Size * 4).ToArray());

    private static byte[] With(byte[] bytes, int offset, int value)
    {
        // Works on a copy, so the caller's array stays as it was. Four bytes are written from the
        // offset on, in the machine's byte order.
        var copy = bytes.ToArray();
        BitConverter.TryWriteBytes(copy.AsSpan(offset), value);
        return copy;
    }
}
