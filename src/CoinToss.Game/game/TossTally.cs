namespace CoinToss.Game;

/// <summary>
/// This session's results: how often each face came up, the run of equal results going on now and the longest
/// run so far. Kept in memory only; the stored per-design counters are another matter.
/// </summary>
public sealed class TossTally
{
    private readonly int[] _counts = new int[3];

    public int Total { get; private set; }

    /// <summary>The face of the present run and its length; 0 before the first toss.</summary>
    public (CoinFace Face, int Length) CurrentStreak { get; private set; }

    /// <summary>The longest run so far; on a tie the earlier run stays.</summary>
    public (CoinFace Face, int Length) LongestStreak { get; private set; }

    public int Count(CoinFace face) => _counts[(int)face];

    /// <summary>Share of all tosses, 0–100; 0 before the first toss.</summary>
    public double Percent(CoinFace face) => Total == 0 ? 0.0 : 100.0 * _counts[(int)face] / Total;

    /// <summary>Back to no tosses: the player started the session again.</summary>
    public void Reset()
    {
        Array.Clear(_counts);
        Total = 0;
        CurrentStreak = default;
        LongestStreak = default;
    }

    public void Record(CoinFace face)
    {
        _counts[(int)face]++;
        Total++;
        var current = CurrentStreak;
        CurrentStreak = current.Length > 0 && current.Face == face ? (face, current.Length + 1) : (face, 1);
        if (CurrentStreak.Length > LongestStreak.Length)
        {
            LongestStreak = CurrentStreak;
        }
    }
}
