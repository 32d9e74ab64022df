using System.Buffers.Binary;
using System.Security.Cryptography;

namespace CoinToss.Game;

/// <summary>
/// The random part of a verified toss. The game throws at once, before the server reveals its seed, so it
/// mixes in the server's commitment (SHA-256 of that seed, fixed and received before the press) with the
/// player's own seed and the toss's counter: SHA-256(commitment ‖ player seed ‖ counter as 8 bytes big-endian),
/// its first two bytes big-endian. The seeds travel as lower-case hex.
/// </summary>
public static class TossSeeds
{
    public const int PlayerSeedBytes = 8;

    public static int RandomPart(string commitmentHex, string playerSeedHex, long counter)
    {
        var commitment = Convert.FromHexString(commitmentHex);
        var player = Convert.FromHexString(playerSeedHex);
        var input = new byte[commitment.Length + player.Length + 8];
        commitment.CopyTo(input, 0);
        player.CopyTo(input, commitment.Length);
        BinaryPrimitives.WriteInt64BigEndian(input.AsSpan(commitment.Length + player.Length), counter);
        var hash = SHA256.HashData(input);
        return BinaryPrimitives.ReadUInt16BigEndian(hash) % (TossInput.SeedSteps + 1);
    }

    /// <summary>Whether the revealed seed is the one committed to: SHA-256 of its bytes equals the commitment.</summary>
    public static bool SeedMatches(string serverSeedHex, string commitmentHex) =>
        IsHex(serverSeedHex, 64) && IsHex(commitmentHex, 64)
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Convert.FromHexString(serverSeedHex)), Convert.FromHexString(commitmentHex));

    /// <summary>
    /// The seed one toss uses and reveals: HMAC-SHA-256 of the counter (8 bytes big-endian) under the player's seed,
    /// its first 16 bytes in hex. The player's own seed never leaves the game, so the server, which learns each
    /// toss's seed only after the coin has landed, cannot work out the next one before it commits.
    /// </summary>
    public static string TossSeed(string playerSeedHex, long counter)
    {
        var message = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(message, counter);
        return Convert.ToHexStringLower(HMACSHA256.HashData(Convert.FromHexString(playerSeedHex), message).AsSpan(0, 16));
    }

    public static string NewPlayerSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(PlayerSeedBytes));

    /// <summary>A player seed the server takes: an even number (2–64) of lower-case hex digits.</summary>
    public static bool IsPlayerSeed(string? text) => text is { Length: >= 2 and <= 64 } && text.Length % 2 == 0 && IsHex(text, text.Length);

    private static bool IsHex(string text, int length)
    {
        if (text.Length != length)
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
