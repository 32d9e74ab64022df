using System.Security.Cryptography;
using System.Text;

namespace CoinToss.Server.Crypto;

/// <summary>Player and session tokens: 128 random bits as 32 lower-case hex digits; only their SHA-256 is stored.</summary>
internal static class Tokens
{
    // Hex cannot contain "ERROR", "|" or "^", which the client reads as an error or as separators.
    private const int TokenBytes = 16;

    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenBytes));

    public static byte[] Hash(string token)
    {
        Span<byte> buffer = stackalloc byte[64];
        var length = Encoding.UTF8.GetByteCount(token);
        var bytes = length <= buffer.Length ? buffer[..length] : new byte[length];
        Encoding.UTF8.GetBytes(token, bytes);
        return SHA256.HashData(bytes);
    }

    private static int NewKeyIndex() => RandomNumberGenerator.GetInt32(KeyRing.Count);

    /// <summary>
    /// A session token and the server and client key indexes it is given, from one draw of the
    /// generator: each draw is a call into OpenSSL with its own fixed cost, and Connect needs three.
    /// </summary>
    public static (string Token, int ServerKey, int ClientKey) NewSession()
    {
        Span<byte> random = stackalloc byte[TokenBytes + (2 * sizeof(uint))];
        RandomNumberGenerator.Fill(random);
        var token = Convert.ToHexStringLower(random[..TokenBytes]);
        return (token, KeyIndex(random.Slice(TokenBytes, sizeof(uint))), KeyIndex(random.Slice(TokenBytes + sizeof(uint), sizeof(uint))));
    }

    // Values past the last whole multiple of the count would favour the low indexes; those few draw again.
    private static int KeyIndex(ReadOnlySpan<byte> random)
    {
        const uint Limit = uint.MaxValue - (uint.MaxValue % KeyRing.Count);
        var value = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(random);
        return value < Limit ? (int)(value % KeyRing.Count) : NewKeyIndex();
    }
}
