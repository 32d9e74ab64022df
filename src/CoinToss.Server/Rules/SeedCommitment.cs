using System.Security.Cryptography;

namespace CoinToss.Server.Rules;

/// <summary>
/// A server seed and what the player is shown of it before the toss: SHA-256 of the seed's bytes,
/// in lower-case hex. The player's seed travels as hex too, 1 to 64 digits (up to 32 bytes).
/// </summary>
internal static class SeedCommitment
{
    public const int SeedBytes = 32;
    public const int MaxPlayerSeedDigits = SeedBytes * 2;

    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(SeedBytes);

    public static string Hash(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    public static string Hex(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(seed);

    public static bool IsPlayerSeed(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || text.Length > MaxPlayerSeedDigits)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }
}
