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

    /// <summary>
    /// Reads a WAV (PCM or float) or OGG Vorbis file. Anything else, and any damaged or truncated file, is
    /// refused with an <see cref="InvalidDataException"/> whose message names the clip and the fault.
    /// </summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        try
        {
            if (WavHeader.Matches(data))
            {
                return new AudioClip(name, ".wav", data, WavHeader.ReadLength(data));
            }

            if (OggHeader.Matches(data))
            {
                return new AudioClip(name, ".ogg", data, OggHeader.ReadLength(data));
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(name + ": " + e.Message, e);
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
}
