using System.Security.Cryptography;
using System.Text;

namespace CoinToss.Server.Crypto;

/// <summary>Player and session tokens: 128 random bits as 32 lower-case hex digits; only their SHA-256 is stored.</summary>
internal static class Tokens
{
    // Hex cannot contain "ERROR", "|" or "^", which the client reads as an error or as separators.
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static byte[] Hash(string token)
    {
        Span<byte> buffer = stackalloc byte[64];
        var length = Encoding.UTF8.GetByteCount(token);
        var bytes = length <= buffer.Length ? buffer[..length] : new byte[length];
        Encoding.UTF8.GetBytes(token, bytes);
        return SHA256.HashData(bytes);
    }

    public static int NewKeyIndex() => RandomNumberGenerator.GetInt32(KeyRing.Count);
}
