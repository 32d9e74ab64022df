using System.Buffers.Binary;

namespace CoinToss.Engine.Audio;

/// <summary>
/// A sound: the bytes of a WAV or OGG Vorbis file and its length. The length is read from the file's own
/// headers, so the headless host times playback exactly like the window host does, without decoding.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string format, byte[] data, float length)
    {
        Name = name;
        Format = format;
        Data = data;
        Length = length;
    }

    /// <summary>The asset name: the file name without extension.</summary>
    public string Name { get; }

    /// <summary>".wav" or ".ogg".</summary>
    public string Format { get; }

    public byte[] Data { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    public static AudioClip FromFile(string path) =>
        FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Reads a WAV (PCM) or OGG Vorbis file; anything else is refused with a clear message.</summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return new AudioClip(name, ".wav", data, WavLength(data));
        }

        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return new AudioClip(name, ".ogg", data, OggLength(data));
        }

        throw new InvalidDataException(name + ": not a WAV or OGG file.");
    }

    /// <summary>Makes a 16-bit PCM WAV clip from samples in −1..1 (mono).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + samples.Length * 2);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], value);
        }

        return new AudioClip(name, ".wav", bytes, samples.Length / (float)sampleRate);
    }

    private static float WavLength(byte[] data)
    {
        var span = data.AsSpan();
        int byteRate = 0;
        var offset = 12;
        while (offset + 8 <= span.Length)
        {
            var id = span.Slice(offset, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span[(offset + 4)..]);
            if (size < 0)
            {
                break;
            }

            if (id.SequenceEqual("fmt "u8) && offset + 20 <= span.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(span[(offset + 16)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0)
                {
                    break;
                }

                // A truncated file plays what it holds.
                var available = Math.Min(size, span.Length - offset - 8);
                return available / (float)byteRate;
            }

            offset += 8 + size + (size & 1);
        }

        throw new InvalidDataException("WAV file without a readable format and data chunk.");
    }

    private static float OggLength(byte[] data)
    {
        // Sample rate from the Vorbis identification header (first packet); length from the granule
        // position (total samples per channel) of the last page.
        var span = data.AsSpan();
        var ident = span.IndexOf("\u0001vorbis"u8);
        if (ident < 0 || ident + 16 > span.Length)
        {
            throw new InvalidDataException("OGG file without a Vorbis header.");
        }

        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[(ident + 12)..]);
        var last = span.LastIndexOf("OggS"u8);
        if (sampleRate <= 0 || last < 0 || last + 14 > span.Length)
        {
            throw new InvalidDataException("OGG file without a readable length.");
        }

        var granule = BinaryPrimitives.ReadInt64LittleEndian(span[(last + 6)..]);
        return Math.Max(0L, granule) / (float)sampleRate;
    }
}
