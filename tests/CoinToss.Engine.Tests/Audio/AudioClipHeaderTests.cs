/*
 * Feeds AudioClip.FromBytes sound files that are damaged in one chosen way and checks the refusal
 * message, then reads intact ones and checks their length. WAV cases start from a clip the engine
 * wrote itself and patch a field, cut the bytes or reorder chunks. Ogg cases are assembled page by
 * page by OggPages and Page, whose parameters switch single faults on. The tables hold a case
 * name, the file and the fragment expected in the message, so a reworded message in the reader has
 * to be matched here.
 */
using System.Buffers.Binary;
using CoinToss.Engine.Audio;

namespace CoinToss.Engine.Tests.Audio;

/// <summary>
/// Robustness: clips read from disk are refused, with the clip's name and the fault in the message, when their
/// headers are damaged or the file is cut short; sound files must never reach the decoder half-read.
/// </summary>
public sealed class AudioClipHeaderTests
{
    // One second of 8 kHz mono 16-bit silence: 44 header bytes and 16,000 data bytes.
    private static byte[] GoodWav() => AudioClip.FromSamples("tone", new float[8000], 8000).Data;

    /// <summary>
    /// Overwrites four bytes, low byte first, in a copy of the same length, so a case differs from
    /// the good file in this one field.
    /// </summary>
    private static byte[] WithInt32(byte[] data, int offset, uint value)
    {
        var copy = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private static byte[] WithInt16(byte[] data, int offset, ushort value)
    {
        var copy = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    /// <summary>
    /// The good file is mono, 16-bit, 8,000 Hz: block align 2 and byte rate 8,000 × 2 = 16,000, so
    /// 16,001 already disagrees. Sizes near 2^32 turn negative if read as signed, 0xFFFF_FFF8
    /// becoming -8, and must still be refused. Cutting at 36 leaves the 12-byte RIFF header and the
    /// 24-byte fmt chunk. For the last row the file is shortened by the same byte as its data size,
    /// so nothing is missing and only the half frame of 2 bytes is at fault.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedWavs() => new()
    {
        // The fmt chunk's size sits at byte 16, the data chunk's at 40.
        { "fmt size near 2^31", WithInt32(GoodWav(), 16, 0x7FFF_FFF0), "runs past the end" },
        { "fmt size near 2^32", WithInt32(GoodWav(), 16, 0xFFFF_FFF8), "runs past the end" },
        { "fmt size below 16", WithInt32(GoodWav(), 16, 8), "shorter than 16 bytes" },
        { "data size beyond the file", WithInt32(GoodWav(), 40, 32_000), "cut short (16000 of 32000 bytes)" },
        { "data size near 2^32", WithInt32(GoodWav(), 40, 0xFFFF_FFFE), "cut short" },
        { "cut inside the data", GoodWav()[..1000], "cut short" },
        { "cut inside the fmt chunk", GoodWav()[..30], "runs past the end" },
        { "cut after the fmt chunk", GoodWav()[..36], "no data chunk" },
        { "only the RIFF header", GoodWav()[..12], "no format chunk" },
        { "compressed format tag", WithInt16(GoodWav(), 20, 2), "sample format 2" },
        { "no channels", WithInt16(GoodWav(), 22, 0), "0 channels" },
        { "sample rate 0", WithInt32(GoodWav(), 24, 0), "sample rate 0" },
        { "byte rate 0", WithInt32(GoodWav(), 28, 0), "disagrees" },
        { "byte rate off by one", WithInt32(GoodWav(), 28, 16_001), "disagrees" },
        { "block align 0", WithInt16(GoodWav(), 32, 0), "disagrees" },
        { "12 bits per sample", WithInt16(GoodWav(), 34, 12), "12 bits" },
        { "data before fmt", DataBeforeFormat(), "before any format chunk" },
        { "data ends inside a frame", WithInt32(GoodWav(), 40, 15_999)[..^1], "inside a sample frame" },
    };

    // Pages of the stream below: 58 bytes (identification), 329, 128.
    public static TheoryData<string, byte[], string> DamagedOggs() => new()
    {
        { "cut inside the last page", GoodOgg()[..^5], "last page is cut short" },
        { "cut inside a page header", GoodOgg()[..(58 + 329 + 10)], "page header is broken or cut short" },
        { "no end-of-stream page", OggPages(endOfStream: false), "without its last page" },
        { "sample rate 0", OggPages(sampleRate: 0), "sample rate 0" },
        { "no channels", OggPages(channels: 0), "0 channels" },
        { "first packet not Vorbis", OggPages(firstPacket: "\u0003vorbis"), "not a Vorbis identification header" },
        { "negative granule on the last page", OggPages(lastGranule: -1), "no sample position" },
        { "broken capture pattern", WithInt32(GoodOgg(), 58, 0x5367_6741), "page header is broken" },
    };

    /// <summary>
    /// Both tables run through one test, so a WAV and an Ogg fault are held to the same form: clip
    /// name, the word damaged, then the fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedWavs))]
    [MemberData(nameof(DamagedOggs))]
    public void A_damaged_or_truncated_clip_is_refused_with_its_name_and_fault(string damage, byte[] file, string fault)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("impacto_2", file));

        Assert.StartsWith("impacto_2: damaged ", error.Message, StringComparison.Ordinal);
        // The check is a plain condition so that a failure can print the case's name beside the
        // message received.
        Assert.True(error.Message.Contains(fault, StringComparison.Ordinal), damage + ": " + error.Message);
    }

    /// <summary>
    /// The cases are an empty file, a RIFF container whose form type is AVI rather than WAVE, and
    /// the start of an ID3 tag. The second shows that the RIFF letters alone do not make a WAV
    /// file.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4 })]
    public void A_file_of_another_kind_is_refused_by_name(byte[] file)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("coin", file));

        Assert.Equal("coin: not a WAV or OGG file.", error.Message);
    }

    [Fact]
    public void Sound_files_as_written_give_their_length()
    {
        // 8,000 samples at 8,000 Hz last one second.
        Assert.Equal(1f, AudioClip.FromBytes("tone", GoodWav()).Length, 5);
        // An odd-sized chunk before the data carries a pad byte.
        Assert.Equal(1f, AudioClip.FromBytes("tone", WithListChunk(GoodWav(), 3)).Length, 5);
        // 44,100 samples at 22,050 Hz.
        Assert.Equal(2f, AudioClip.FromBytes("tone", GoodOgg()).Length, 5);
    }

    /// <summary>
    /// Keeps the 12-byte RIFF header, then puts the data chunk, from byte 36 on, ahead of the
    /// 24-byte fmt chunk. The total length is unchanged, so the RIFF size still holds and only the
    /// order is wrong.
    /// </summary>
    private static byte[] DataBeforeFormat()
    {
        var wav = GoodWav();
        var swapped = new List<byte>(wav[..12]);
        swapped.AddRange(wav[36..]);
        swapped.AddRange(wav[12..36]);
        return [.. swapped];
    }

    /// <summary>
    /// Inserts a LIST chunk between the fmt and data chunks.
    /// </summary>
    private static byte[] WithListChunk(byte[] wav, int size)
    {
        // Chunks are padded to an even length, but the size field leaves the pad out: size 3 takes
        // 8 + 3 + 1 = 12 bytes and records 3. A reader that ignores the pad would look for the
        // data chunk one byte too early.
        var chunk = new byte[8 + size + (size & 1)];
        "LIST"u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), size);
        var result = new List<byte>(wav[..36]);
        result.AddRange(chunk);
        result.AddRange(wav[36..]);
        var bytes = result.ToArray();
        // The RIFF size counts everything after its own first 8 bytes, so it has to grow with the
        // inserted chunk.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// The defaults describe 44,100 samples at 22,050 Hz, which is two seconds.
    /// </summary>
    private static byte[] GoodOgg() => OggPages();

    /// <summary>
    /// The page structure of a short Vorbis stream: the identification packet alone on page one, then a
    /// comment-sized page and a last page whose granule gives the sample count. Bodies are filler; only
    /// the framing is read.
    /// </summary>
    private static byte[] OggPages(int sampleRate = 22_050, byte channels = 1, bool endOfStream = true,
        string firstPacket = "\u0001vorbis", long lastGranule = 44_100)
    {
        var ident = new byte[30];
        System.Text.Encoding.Latin1.GetBytes(firstPacket).CopyTo(ident, 0);
        ident[11] = channels;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), sampleRate);
        ident[29] = 1;
        var pages = new List<byte>();
        // Flag 0x02 marks the first page of a stream and 0x04 the last. Without the latter the
        // stream looks unfinished although each page is whole.
        pages.AddRange(Page(0x02, 0, ident));
        pages.AddRange(Page(0x00, 0, new byte[300]));
        pages.AddRange(Page(endOfStream ? 0x04 : 0x00, lastGranule, new byte[100]));
        return [.. pages];
    }

    /// <summary>
    /// Builds one page: a 27-byte header, the lacing table, then the body. The body must stay
    /// within 65,024 bytes, because the table's length is stored in a single byte.
    /// </summary>
    private static byte[] Page(int flags, long granule, byte[] body)
    {
        var lacing = new List<byte>();
        var left = body.Length;
        // Lacing splits a packet into runs of 255 and ends it with a smaller value: 300 gives 255
        // and 45, so that page is 27 + 2 + 300 = 329 bytes. The closing value is added even when
        // it is 0, since a body of exactly 255 would otherwise seem to continue on the next page.
        while (left >= 255)
        {
            lacing.Add(255);
            left -= 255;
        }

        lacing.Add((byte)left);
        var page = new byte[27 + lacing.Count + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = (byte)flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        body.CopyTo(page, 27 + lacing.Count);
        return page;
    }
}
