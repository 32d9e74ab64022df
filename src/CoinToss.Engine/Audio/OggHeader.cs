using System.Buffers.Binary;

namespace CoinToss.Engine.Audio;

/// <summary>
/// Reads the length of an Ogg Vorbis file: the sample rate from the identification header of the first
/// packet, the sample count from the granule position of the last page. Every page is walked, so a file
/// cut short or with a broken page header is refused instead of reaching the decoder.
/// </summary>
internal static class OggHeader
{
    private const int PageHeaderLength = 27;
    private const int EndOfStream = 0x04;
    private const int IdentificationLength = 30;

    public static bool Matches(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    /// <summary>Duration in seconds; throws <see cref="InvalidDataException"/> with the reason when the file is damaged.</summary>
    public static float ReadLength(ReadOnlySpan<byte> data)
    {
        var sampleRate = 0u;
        long granule = -1;
        var flags = 0;
        var offset = 0;
        while (offset < data.Length)
        {
            var page = data[offset..];
            if (page.Length < PageHeaderLength || !page[..4].SequenceEqual("OggS"u8) || page[4] != 0)
            {
                throw Damaged("a page header is broken or cut short");
            }

            flags = page[5];
            granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            int segments = page[26];
            if (page.Length < PageHeaderLength + segments)
            {
                throw Damaged("a page's segment table is cut short");
            }

            var bodyLength = 0;
            foreach (var lacing in page.Slice(PageHeaderLength, segments))
            {
                bodyLength += lacing;
            }

            var headerLength = PageHeaderLength + segments;
            if (page.Length < headerLength + bodyLength)
            {
                throw Damaged("the last page is cut short");
            }

            if (offset == 0)
            {
                sampleRate = ReadIdentification(page.Slice(headerLength, bodyLength));
            }

            offset += headerLength + bodyLength;
        }

        if ((flags & EndOfStream) == 0)
        {
            throw Damaged("the stream ends without its last page");
        }

        if (granule < 0)
        {
            throw Damaged("the last page has no sample position");
        }

        return (float)(granule / (double)sampleRate);
    }

    private static uint ReadIdentification(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < IdentificationLength || !packet[..7].SequenceEqual("\u0001vorbis"u8))
        {
            throw Damaged("the first packet is not a Vorbis identification header");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]);
        var channels = packet[11];
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        if (version != 0 || channels == 0 || sampleRate == 0)
        {
            throw Damaged("the identification header gives version " + version + ", " + channels + " channels, sample rate " + sampleRate);
        }

        return sampleRate;
    }

    private static InvalidDataException Damaged(string reason) => new("damaged OGG file: " + reason + ".");
}
