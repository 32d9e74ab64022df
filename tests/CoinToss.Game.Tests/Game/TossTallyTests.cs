/*
 * Feeds result strings into a fresh tally and compares its counts, streaks and percentages, then
 * checks separately how a coin's upward axis becomes a face. The two parts meet in CoinFace, which
 * FaceOf returns and Record takes.
 */
namespace CoinToss.Game.Tests.Game;

/// <summary>Behaviour: the session's counts, shares and runs of equal results, as the result panel shows them.</summary>
public sealed class TossTallyTests
{
    // H heads, T tails, E edge, in toss order.
    [Theory]
    [InlineData("", 0, 0, 0, "Heads0", "Heads0")]
    [InlineData("H", 1, 0, 0, "Heads1", "Heads1")]
    [InlineData("HHT", 2, 1, 0, "Tails1", "Heads2")]
    [InlineData("HTTTH", 2, 3, 0, "Heads1", "Tails3")]
    [InlineData("TTHHETTT", 2, 5, 1, "Tails3", "Tails3")]
    [InlineData("HHTTE", 2, 2, 1, "Edge1", "Heads2")]   // on a tie the earlier run stays the longest
    [InlineData("EE", 0, 0, 2, "Edge2", "Edge2")]
    public void Counts_and_runs_follow_the_results(string tosses, int heads, int tails, int edges, string current, string longest)
    {
        var tally = new TossTally();
        foreach (var toss in tosses)
        {
            // Any letter other than H or T is recorded as an edge.
            tally.Record(toss switch { 'H' => CoinFace.Heads, 'T' => CoinFace.Tails, _ => CoinFace.Edge });
        }

        Assert.Equal((heads, tails, edges, tosses.Length), (tally.Count(CoinFace.Heads), tally.Count(CoinFace.Tails), tally.Count(CoinFace.Edge), tally.Total));
        // Before the first toss both streaks read Heads with length 0. In TTHHETTT the runs are 2,
        // 2, 1 and 3, so the last one is both current and longest.
        Assert.Equal(current, tally.CurrentStreak.Face.ToString() + tally.CurrentStreak.Length);
        Assert.Equal(longest, tally.LongestStreak.Face.ToString() + tally.LongestStreak.Length);
        var shares = tally.Percent(CoinFace.Heads) + tally.Percent(CoinFace.Tails) + tally.Percent(CoinFace.Edge);
        // With no tosses the shares are 0, not the NaN that dividing by a zero total would give.
        Assert.Equal(tosses.Length == 0 ? 0.0 : 100.0, shares, 9);
    }

    /// <summary>
    /// The limit belongs to the faces on both sides: 0.5 is Heads and -0.5 is Tails, while 0.49
    /// either way is an edge.
    /// </summary>
    [Theory]
    [InlineData(1f, CoinFace.Heads)]
    [InlineData(0.5f, CoinFace.Heads)]
    [InlineData(0.49f, CoinFace.Edge)]
    [InlineData(0f, CoinFace.Edge)]
    [InlineData(-0.49f, CoinFace.Edge)]
    [InlineData(-0.5f, CoinFace.Tails)]
    [InlineData(-1f, CoinFace.Tails)]
    public void The_face_is_read_from_the_coin_axis(float upY, CoinFace face) =>
        Assert.Equal(face, TossResult.FaceOf(upY, 0.5f));
}
