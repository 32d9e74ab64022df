using System.Buffers.Text;
using System.Globalization;

namespace CoinToss.Game;

/// <summary>Why a verification code does not check out.</summary>
public enum VerificationProblem
{
    None,

    /// <summary>Not a verification code, or its replay code is unreadable.</summary>
    Malformed,

    /// <summary>Thrown by another build, whose physics may land the coin elsewhere.</summary>
    OtherBuild,

    /// <summary>The revealed server seed is not the one committed to.</summary>
    SeedMismatch,

    /// <summary>The toss's random part is not the one the commitment, the toss seed and the counter give.</summary>
    RandomMismatch,
}

/// <summary>What a verified toss's code carries: the toss and what checks it.</summary>
public sealed record VerifiedToss(string ReplayCode, TossInput Toss, string ServerSeed, string Commitment, string TossSeed, long Counter);

/// <summary>
/// The code of a verified toss. The 16-character replay code has no room for two 32-byte seeds, so a verified
/// toss has a longer code: <c>REPLAYCODE.serverSeed.commitment.tossSeed.counter</c>, the two 32-byte values in
/// URL-safe base-64 without padding (43 characters each), the toss seed in hex and the counter in decimal
/// (about 140 characters in all). Its first 16 characters are the toss's plain replay code.
/// </summary>
public static class VerificationCode
{
    public static string Encode(VerifiedToss toss) => string.Join(
        '.',
        toss.ReplayCode,
        Base64Url.EncodeToString(Convert.FromHexString(toss.ServerSeed)),
        Base64Url.EncodeToString(Convert.FromHexString(toss.Commitment)),
        toss.TossSeed,
        toss.Counter.ToString(CultureInfo.InvariantCulture));

    /// <summary>A code that looks like a verification code (has the dots) rather than a plain replay code.</summary>
    public static bool IsVerificationCode(string code) => code.Contains('.', StringComparison.Ordinal);

    /// <summary>Reads the code and checks the seed against its commitment and the toss's random part against the seeds.</summary>
    public static VerificationProblem TryCheck(string code, int buildTag, out VerifiedToss? toss)
    {
        toss = null;
        var parts = code.Split('.');
        if (parts.Length != 5 || !TryHex(parts[1], out var serverSeed) || !TryHex(parts[2], out var commitment)
            || !TossSeeds.IsPlayerSeed(parts[3])
            || !long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var counter) || counter < 1)
        {
            return VerificationProblem.Malformed;
        }

        switch (TossCode.TryDecode(parts[0], buildTag, out var input))
        {
            case TossCodeProblem.Malformed:
                return VerificationProblem.Malformed;
            case TossCodeProblem.OtherBuild:
                return VerificationProblem.OtherBuild;
        }

        toss = new VerifiedToss(parts[0], input, serverSeed, commitment, parts[3], counter);
        if (!TossSeeds.SeedMatches(serverSeed, commitment))
        {
            return VerificationProblem.SeedMismatch;
        }

        return TossSeeds.RandomPart(commitment, parts[3], counter) == input.Seed ? VerificationProblem.None : VerificationProblem.RandomMismatch;
    }

    private static bool TryHex(string base64Url, out string hex)
    {
        hex = "";
        var bytes = new byte[32];
        if (base64Url.Length != 43 || Base64Url.DecodeFromChars(base64Url, bytes, out var consumed, out var written) != System.Buffers.OperationStatus.Done
            || consumed != 43 || written != 32)
        {
            return false;
        }

        hex = Convert.ToHexStringLower(bytes);
        return true;
    }
}
