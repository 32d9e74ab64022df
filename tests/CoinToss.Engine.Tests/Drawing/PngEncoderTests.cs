/*
 * Encodes pictures of random bytes and takes the result apart again, so that the encoder is judged
 * by the format and not by its own code. Chunks splits the output, the header is compared field by
 * field, and the image data is inflated with the platform's zlib and matched row by row with the
 * source pixels. A second test covers a pixel buffer of the wrong size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.Tests.Drawing;

/// <summary>Behaviour: the icon writer's files are PNGs that any reader takes: signature, header, rows, end chunk.</summary>
public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(256, 256)]
    public void Rows_come_back_as_written_under_a_valid_header(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the size, for example 3 × 31 + 2 = 95 for 3 × 2, so a failing case
        // repeats with the same pixels.
        new Random(width * 31 + height).NextBytes(rgba);

        var png = PngEncoder.Encode(width, height, rgba);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var header = chunks[0].Data;
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // After width and height: 8 bits per channel, colour type 6 (RGBA), then the standard
        // compression, the standard filtering and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);
        // Every PNG ends with the same twelve bytes; its checksum is fixed by the format.
        Assert.Equal(0xAE426082u, chunks[2].Crc);

        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        var rows = inflated.ToArray();
        // Each row has one filter byte ahead of its pixels: 3 × 2 gives 2 × (1 + 12) = 26 bytes.
        Assert.Equal(height * (1 + width * 4), rows.Length);
        for (var y = 0; y < height; y++)
        {
            var row = rows.AsSpan(y * (1 + width * 4), 1 + width * 4);
            // Filter 0 means the row is stored unchanged, which is what allows the direct
            // comparison with the source.
            Assert.Equal(0, row[0]);
            Assert.True(row[1..].SequenceEqual(rgba.AsSpan(y * width * 4, width * 4)), "row " + y + " differs");
        }
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_picture_are_refused() =>
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(4, 4, new byte[4 * 4 * 4 - 1]));

    private static List<(string Type, byte[] Data, uint Crc)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[], uint)>();
        // Starts behind the 8-byte signature. A chunk is length, type, data and checksum, so it
        // takes 12 bytes more than its data; the empty IEND advances by just 12 and ends the loop.
        for (var offset = 8; offset < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            chunks.Add((type, data, crc));
            offset += 12 + length;
        }

        return chunks;
    }
}
