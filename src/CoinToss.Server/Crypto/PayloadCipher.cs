using System.Security.Cryptography;
using System.Text;
using CoinToss.Server.Protocol;

namespace CoinToss.Server.Crypto;

/// <summary>
/// Reverses the client's payload encoding: "," separated Base64 RSA blocks (PKCS#1 v1.5, one per
/// 100 characters of Base64 text), decrypted with the server key the session was given, joined,
/// and Base64-decoded to UTF-8 text.
/// </summary>
internal sealed class PayloadCipher : IDisposable
{
    private const int BlockBytes = KeyRing.KeyBits / 8;
    private const int MaxPlainBytesPerBlock = BlockBytes - 11;

    /// <summary>Base64 of one block, padded: 172 characters (whitespace inside only makes it longer).</summary>
    private const int MinBase64PerBlock = (BlockBytes + 2) / 3 * 4;

    private readonly string[] _privateDocuments;


    // RSA objects are not documented as safe for concurrent use, so each thread keeps its own set.
    private readonly ThreadLocal<RSA?[]> _perThread;

    public PayloadCipher(KeyRing keys)
    {
        _privateDocuments = keys.ServerPrivateKeys.ToArray();
        _perThread = new ThreadLocal<RSA?[]>(() => new RSA?[KeyRing.Count], trackAllValues: true);
    }

    public ValueTask<string> DecryptAsync(string payload, int keyIndex) => ValueTask.FromResult(Decrypt(payload, keyIndex));

    /// <summary>Decrypts a payload. Every fault of the ciphertext gets the same reply, so the server is no padding oracle.</summary>
    public string Decrypt(string payload, int keyIndex)
    {
        if ((uint)keyIndex >= KeyRing.Count)
        {
            throw Refusal.BadKeyIndex.Raise();
        }

        if (payload.Length == 0)
        {
            throw Refusal.EmptyPayload.Raise();
        }

        var blockCount = CountBlocks(payload);
        var rsa = Rsa(keyIndex);
        var joined = new byte[blockCount * MaxPlainBytesPerBlock];
        var joinedLength = 0;
        Span<byte> cipher = stackalloc byte[BlockBytes + 3];
        var rest = payload.AsSpan();
        var failed = false;
        while (true)
        {
            var comma = rest.IndexOf(',');
            var piece = comma < 0 ? rest : rest[..comma];
            if (!Convert.TryFromBase64Chars(piece, cipher, out var cipherLength) || cipherLength != BlockBytes)
            {
                throw Refusal.BadBase64.Raise();
            }

            if (!failed)
            {
                try
                {
                    if (!rsa.TryDecrypt(cipher[..BlockBytes], joined.AsSpan(joinedLength), RSAEncryptionPadding.Pkcs1, out var written)
                        || !IsBase64Piece(joined.AsSpan(joinedLength, written)))
                    {
                        failed = true;
                    }
                    else
                    {
                        joinedLength += written;
                    }
                }
                catch (CryptographicException)
                {
                    failed = true;
                }
            }

            if (comma < 0)
            {
                break;
            }

            rest = rest[(comma + 1)..];
        }

        if (failed)
        {
            throw BadPayload();
        }

        var inner = new byte[joinedLength / 4 * 3 + 3];
        if (!Convert.TryFromBase64Chars(Encoding.ASCII.GetString(joined, 0, joinedLength), inner, out var innerLength))
        {
            throw BadPayload();
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(inner, 0, innerLength);
        }
        catch (DecoderFallbackException)
        {
            throw BadPayload();
        }
    }

    /// <summary>
    /// The number of blocks, from the text alone: a piece too short to hold one RSA block in Base64 is
    /// refused here, before any memory is taken for the blocks, so a body of commas costs nothing.
    /// </summary>
    private static int CountBlocks(ReadOnlySpan<char> payload)
    {
        var count = 0;
        while (true)
        {
            var comma = payload.IndexOf(',');
            var pieceLength = comma < 0 ? payload.Length : comma;
            if (pieceLength < MinBase64PerBlock)
            {
                throw Refusal.BadBase64.Raise();
            }

            count++;
            if (comma < 0)
            {
                return count;
            }

            payload = payload[(comma + 1)..];
        }
    }

    /// <summary>
    /// The client cuts Base64 text into pieces and encrypts each, so every block holds one or more Base64
    /// characters and nothing else. A block of nothing, or of whitespace (which Base64 decoding skips),
    /// would travel beside a replayed block without changing what the payload says.
    /// </summary>
    private static bool IsBase64Piece(ReadOnlySpan<byte> piece) =>
        !piece.IsEmpty && !piece.ContainsAnyExcept(Base64Alphabet);

    private static readonly System.Buffers.SearchValues<byte> Base64Alphabet =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="u8);

    /// <summary>
    /// SHA-256 of each block's ciphertext bytes, in payload order: a block gives the same fingerprint
    /// however its Base64 is spelt and whatever blocks travel with it. Call it on a payload that decrypted.
    /// </summary>
    public static IReadOnlyList<byte[]> BlockFingerprints(string payload)
    {
        var fingerprints = new List<byte[]>();
        Span<byte> cipher = stackalloc byte[BlockBytes + 3];
        foreach (var range in payload.AsSpan().Split(','))
        {
            if (!Convert.TryFromBase64Chars(payload.AsSpan(range), cipher, out var length))
            {
                throw Refusal.BadBase64.Raise();
            }

            fingerprints.Add(SHA256.HashData(cipher[..length]));
        }

        return fingerprints;
    }

    public void Dispose()
    {
        foreach (var set in _perThread.Values)
        {
            foreach (var rsa in set)
            {
                rsa?.Dispose();
            }
        }

        _perThread.Dispose();
    }

    private static ApiException BadPayload() => Refusal.BadPayload.Raise();

    private RSA Rsa(int keyIndex)
    {
        var set = _perThread.Value!;
        var rsa = set[keyIndex];
        if (rsa is null)
        {
            rsa = RSA.Create();
            rsa.FromXmlString(_privateDocuments[keyIndex]);
            set[keyIndex] = rsa;
        }

        return rsa;
    }
}
