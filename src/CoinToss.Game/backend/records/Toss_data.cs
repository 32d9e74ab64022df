/*
 * Turns the server's pipe-separated toss replies into typed records. Each FromReply splits the
 * text, checks the field count and contents, and returns null for anything malformed, so callers
 * test for null instead of catching exceptions. A reveal carries the world totals behind its seed
 * and hands them to WorldCoin_data.FromFields.
 */
using System.Globalization;

namespace Zelqo;

/// <summary>A toss commitment as TossCommit answers it: "id|counter|sha256|lifetimeMs".</summary>
public sealed record TossCommitment_data(long id, long counter, string commitment, long lifetimeMs)
{
    public static TossCommitment_data? FromReply(string? reply)
    {
        var fields = (reply ?? string.Empty).Split('|');
        // The count is tested first, so the indexing cannot run past the end; the hash is checked
        // for length only, not for hex digits.
        return fields.Length == 4 && Long(fields[0], out var id) && Long(fields[1], out var counter) && fields[2].Length == 64
            && Long(fields[3], out var lifetime)
            ? new TossCommitment_data(id, counter, fields[2], lifetime)
            : null;
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone: "12" parses, while "-1", "+1", " 1" and "" fail, so
    /// no parsed value is negative.
    /// </summary>
    internal static bool Long(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}

/// <summary>The world's revealed tosses: "total|heads|tails|edges".</summary>
public sealed record WorldCoin_data(long total, long heads, long tails, long edges)
{
    /// <summary>Heads as a share of all, 0–1; 0 before the first toss.</summary>
    public double headsShare => total == 0 ? 0d : heads / (double)total;

    public static WorldCoin_data? FromFields(ReadOnlySpan<string> fields)
    {
        if (fields.Length != 4)
        {
            return null;
        }

        var values = new long[4];
        for (var i = 0; i < 4; i++)
        {
            if (!TossCommitment_data.Long(fields[i], out values[i]))
            {
                return null;
            }
        }

        return new WorldCoin_data(values[0], values[1], values[2], values[3]);
    }

    public static WorldCoin_data? FromReply(string? reply) => FromFields((reply ?? string.Empty).Split('|'));
}

/// <summary>TossReveal's answer: "serverSeed|total|heads|tails|edges".</summary>
public sealed record TossReveal_data(string serverSeed, WorldCoin_data world)
{
    public static TossReveal_data? FromReply(string? reply)
    {
        var fields = (reply ?? string.Empty).Split('|');
        // Five fields are certain before the slice, which skips the seed and leaves the four
        // totals.
        return fields.Length == 5 && fields[0].Length == 64 && WorldCoin_data.FromFields(fields.AsSpan(1)) is { } world
            ? new TossReveal_data(fields[0], world)
            : null;
    }
}
