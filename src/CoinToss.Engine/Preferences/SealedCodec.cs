using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace CoinToss.Engine.Preferences;

/// <summary>
/// AES-256-GCM under the per-user key, with a fresh random nonce per write. The file stays JSON so a person can
/// tell what it is: <code>{ "format": "...", "version": 1, "nonce": "…", "tag": "…", "ciphertext": "…" }</code>
/// A changed byte anywhere fails the tag check, which the store treats like any damaged file.
/// </summary>
internal sealed class SealedCodec : IPreferenceCodec
{
    public const int KeySizeInBytes = 32;

    private const string Format = "CoinToss protected preferences";
    private const int Version = 1;
    private const int NonceSizeInBytes = 12;
    private const int TagSizeInBytes = 16;

    // Binds a sealed file to this purpose, so no other file sealed under the same key can be passed off as it.
    private static readonly byte[] AssociatedData = Encoding.UTF8.GetBytes(Format + " v" + Version);

    private readonly byte[] _key;

    public SealedCodec(byte[] key)
    {
        if (key.Length != KeySizeInBytes)
        {
            throw new ArgumentException("key must be " + KeySizeInBytes + " bytes", nameof(key));
        }

        _key = key;
    }

    public byte[] Seal(ReadOnlySpan<byte> document)
    {
        var nonce = RandomNumberGenerator.GetBytes(NonceSizeInBytes);
        var ciphertext = new byte[document.Length];
        var tag = new byte[TagSizeInBytes];
        using (var aes = new AesGcm(_key, TagSizeInBytes))
        {
            aes.Encrypt(nonce, document, ciphertext, tag, AssociatedData);
        }

        var output = new MemoryStream(ciphertext.Length * 4 / 3 + 160);
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Format);
            writer.WriteNumber("version", Version);
            writer.WriteBase64String("nonce", nonce);
            writer.WriteBase64String("tag", tag);
            writer.WriteBase64String("ciphertext", ciphertext);
            writer.WriteEndObject();
        }

        return output.ToArray();
    }

    public ReadOnlyMemory<byte> Open(byte[] file)
    {
        try
        {
            using var document = JsonDocument.Parse(file);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != Version)
            {
                throw new InvalidDataException("not a version " + Version + " protected preferences file");
            }

            var nonce = root.GetProperty("nonce").GetBytesFromBase64();
            var tag = root.GetProperty("tag").GetBytesFromBase64();
            var ciphertext = root.GetProperty("ciphertext").GetBytesFromBase64();
            if (nonce.Length != NonceSizeInBytes || tag.Length != TagSizeInBytes)
            {
                throw new InvalidDataException("nonce or tag has the wrong size");
            }

            var plaintext = new byte[ciphertext.Length];
            using var aes = new AesGcm(_key, TagSizeInBytes);
            aes.Decrypt(nonce, ciphertext, tag, plaintext, AssociatedData);
            return plaintext;
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException
                                              or KeyNotFoundException or CryptographicException)
        {
            // The reason is the library's text (for a tag mismatch: that the tag did not match); never any content.
            throw new InvalidDataException(exception.Message, exception);
        }
    }
}
