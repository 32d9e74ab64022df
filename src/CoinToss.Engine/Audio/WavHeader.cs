using System.Buffers.Binary;

namespace CoinToss.Engine.Audio;

/// <summary>
/// Reads the length of a RIFF/WAVE file from its chunks, and refuses any file the decoder could misread:
/// chunk sizes are unsigned 32-bit and checked against the bytes present, the format must describe PCM or
/// float samples whose rates agree, and the data chunk must hold all it declares.
/// </summary>
internal static class WavHeader
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;
    private const int MaxChannels = 8;
    private const int MaxSampleRate = 384_000;

    public static bool Matches(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Duration in seconds; throws <see cref="InvalidDataException"/> with the reason when the file is damaged.</summary>
    public static float ReadLength(ReadOnlySpan<byte> data)
    {
        var blockAlign = 0;
        var byteRate = 0;
        long offset = 12;
        while (offset + 8 <= data.Length)
        {
            var at = (int)offset;
            var id = data.Slice(at, 4);
            // Read unsigned and widened: a size near 2^32 must not wrap into a small or negative step.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            var body = offset + 8;
            if (body + size > data.Length)
            {
                throw Damaged(id.SequenceEqual("data"u8)
                    ? "the data chunk is cut short (" + (data.Length - body) + " of " + size + " bytes)"
                    : "a chunk runs past the end of the file");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                (blockAlign, byteRate) = ReadFormat(data.Slice((int)body, (int)size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                {
                    throw Damaged("the data chunk comes before any format chunk");
                }

                if (size % blockAlign != 0)
                {
                    throw Damaged("the data chunk ends inside a sample frame");
                }

                return (float)(size / (double)byteRate);
            }

            offset = body + size + (size & 1);
        }

        throw Damaged(byteRate == 0 ? "no format chunk" : "no data chunk");
    }

    private static (int BlockAlign, int ByteRate) ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw Damaged("the format chunk is shorter than 16 bytes");
        }

        int tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        var byteRate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[8..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag is not (FormatPcm or FormatFloat or FormatExtensible))
        {
            throw Damaged("sample format " + tag + " is not PCM or float");
        }

        if (channels is 0 or > MaxChannels)
        {
            throw Damaged(channels + " channels");
        }

        if (sampleRate is 0 or > MaxSampleRate)
        {
            throw Damaged("sample rate " + sampleRate);
        }

        if (bits is not (8 or 16 or 24 or 32))
        {
            throw Damaged(bits + " bits per sample");
        }

        if (blockAlign != channels * bits / 8 || byteRate != sampleRate * (uint)blockAlign)
        {
            throw Damaged("the format chunk's block size or byte rate disagrees with its channels, bits and sample rate");
        }

        return (blockAlign, (int)byteRate);
    }

    private static InvalidDataException Damaged(string reason) => new("damaged WAV file: " + reason + ".");
}
