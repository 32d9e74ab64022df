namespace CoinToss.Game;

/// <summary>Why a replay code could not be read.</summary>
public enum TossCodeProblem
{
    None,

    /// <summary>Not a code: wrong length, a character outside A–Z a–z 0–9 - _, a mistyped character, a value out of range.</summary>
    Malformed,

    /// <summary>A sound code made by another build of the game, whose physics may land the coin elsewhere.</summary>
    OtherBuild,
}

/// <summary>
/// The replay code of a toss: its <see cref="TossInput"/> and the build that threw it, packed into 96 bits and
/// written as 16 characters of the URL-safe base-64 alphabet, so it can be typed, pasted and put in a file name.
/// Bits, from the top: build tag 12, design 3, seed 16, charge 7, tails up 1, yaw 6, x 11, z 11, hit x 12,
/// hit z 12, check 5. The check catches most mistyped characters before the build is compared.
/// </summary>
public static class TossCode
{
    public const int Length = 16;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
    private const int TagBits = 12;
    private const int CheckBits = 5;

    /// <summary>The 12-bit tag of a build, from the text that names its physics code (module ids).</summary>
    public static int TagOf(string buildIdentity)
    {
        // FNV-1a: stable across processes and runtimes, unlike string.GetHashCode.
        var hash = 2166136261u;
        foreach (var c in buildIdentity)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)((hash ^ (hash >> 12) ^ (hash >> 24)) & ((1u << TagBits) - 1));
    }

    public static string Encode(TossInput toss, int buildTag)
    {
        if (!toss.IsValid)
        {
            throw new ArgumentOutOfRangeException(nameof(toss), toss, "A field of the toss is outside its range.");
        }

        var bits = new BitPacker();
        bits.Put(buildTag & ((1 << TagBits) - 1), TagBits);
        bits.Put(toss.Design, 3);
        bits.Put(toss.Seed, 16);
        bits.Put(toss.Charge, 7);
        bits.Put(toss.TailsUp ? 1 : 0, 1);
        bits.Put(toss.Yaw, 6);
        bits.Put(toss.X, 11);
        bits.Put(toss.Z, 11);
        bits.Put(toss.HitX, 12);
        bits.Put(toss.HitZ, 12);
        bits.Put(Check(bits.High, bits.Low), CheckBits);
        return bits.ToText(Alphabet);
    }

    public static TossCodeProblem TryDecode(string? code, int buildTag, out TossInput toss)
    {
        toss = default;
        if (code is null || code.Length != Length)
        {
            return TossCodeProblem.Malformed;
        }

        if (!BitPacker.TryFromText(code, Alphabet, out var bits))
        {
            return TossCodeProblem.Malformed;
        }

        var reader = bits.Reader();
        var tag = reader.Take(TagBits);
        var read = new TossInput(
            Design: reader.Take(3),
            Seed: reader.Take(16),
            Charge: reader.Take(7),
            TailsUp: reader.Take(1) == 1,
            Yaw: reader.Take(6),
            X: reader.Take(11),
            Z: reader.Take(11),
            HitX: reader.Take(12),
            HitZ: reader.Take(12));
        var payload = bits.WithoutLast(CheckBits);
        if (reader.Take(CheckBits) != Check(payload.High, payload.Low) || !read.IsValid)
        {
            return TossCodeProblem.Malformed;
        }

        if (tag != (buildTag & ((1 << TagBits) - 1)))
        {
            return TossCodeProblem.OtherBuild;
        }

        toss = read;
        return TossCodeProblem.None;
    }

    /// <summary>Five bits folded from the 91 bits before them.</summary>
    private static int Check(ulong high, ulong low)
    {
        var mixed = (high * 0x9E3779B97F4A7C15UL) ^ (low * 0xC2B2AE3D27D4EB4FUL);
        mixed ^= mixed >> 29;
        mixed *= 0xBF58476D1CE4E5B9UL;
        mixed ^= mixed >> 32;
        return (int)(mixed & ((1UL << CheckBits) - 1));
    }
}
