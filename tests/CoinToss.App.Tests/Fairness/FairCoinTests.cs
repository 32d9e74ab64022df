using CoinToss.App.Fairness;
using CoinToss.Game;

namespace CoinToss.App.Tests.Fairness;

public sealed class FairCoinTests
{
    [Theory]
    // Wilson score intervals at 95 %, worked by hand from (p + z²/2n ± z√(p(1−p)/n + z²/4n²)) / (1 + z²/n).
    [InlineData(50, 100, 0.40383, 0.59617)]
    [InlineData(0, 10, 0.0, 0.27753)]
    [InlineData(10, 10, 0.72247, 1.0)]
    [InlineData(5120, 10000, 0.50220, 0.52179)]
    public void Wilson_interval_matches_worked_values(long heads, long trials, double low, double high)
    {
        var interval = FairCoin.WilsonInterval(heads, trials);

        Assert.Equal(low, interval.Low, 4);
        Assert.Equal(high, interval.High, 4);
    }

    [Theory]
    // χ² with one degree of freedom: p = 0.05 at χ² = 3.841, 0.01 at 6.635; 1 at an even split.
    [InlineData(500, 500, 1.0)]
    [InlineData(5098, 4902, 0.049985)]   // χ² = 196² / 10000 = 3.8416
    [InlineData(5129, 4871, 0.009914)]   // χ² = 258² / 10000 = 6.6564
    [InlineData(60, 40, 0.045500)]       // χ² = 4
    [InlineData(0, 0, 1.0)]
    public void Chi_square_p_value_matches_tables(long heads, long tails, double p)
    {
        Assert.Equal(p, FairCoin.ChiSquarePValue(heads, tails), 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void Expected_run_counts_match_every_sequence_of_a_short_fair_series(int tosses)
    {
        // Every sequence of n tosses is equally likely: the mean count of runs of each length, by enumeration.
        var counted = new double[tosses + 1];
        for (var sequence = 0; sequence < 1 << tosses; sequence++)
        {
            var length = 1;
            for (var i = 1; i <= tosses; i++)
            {
                if (i < tosses && ((sequence >> i) & 1) == ((sequence >> (i - 1)) & 1))
                {
                    length++;
                    continue;
                }

                counted[length]++;
                length = 1;
            }
        }

        for (var length = 1; length <= tosses; length++)
        {
            Assert.Equal(counted[length] / (1 << tosses), FairCoin.ExpectedRuns(tosses, length), 10);
        }
    }

    [Fact]
    public void Figures_count_runs_of_faces_across_edges_and_unsettled_tosses()
    {
        static byte Landed(CoinFace face, bool settled = true, bool same = false) =>
            AuditFigures.Pack(new TossOutcome(face, settled, same, default, default, 1));
        byte[] results =
        [
            Landed(CoinFace.Heads, same: true), Landed(CoinFace.Heads), Landed(CoinFace.Edge), Landed(CoinFace.Heads),
            Landed(CoinFace.Tails, same: true), Landed(CoinFace.Tails, settled: false), Landed(CoinFace.Heads),
        ];

        var figures = AuditFigures.Of(results, results.Length);

        Assert.Equal((4, 1, 1, 1, 2), (figures.Heads, figures.Tails, figures.Edges, figures.Unsettled, figures.SameSide));
        // H H (edge) H T (unsettled) H: runs of 3, 1 and 1.
        Assert.Equal(2, figures.Runs[1]);
        Assert.Equal(1, figures.Runs[3]);
        Assert.Equal(0.8, figures.HeadsShare, 10);
        Assert.Equal(0.4, figures.SameSideShare, 10);
        Assert.Equal(0.8, figures.RunningShare[^1], 10);
    }

    [Fact]
    public void Long_runs_share_the_last_bin()
    {
        var results = Enumerable.Repeat(AuditFigures.Pack(new TossOutcome(CoinFace.Tails, true, false, default, default, 1)), 30).ToArray();

        var figures = AuditFigures.Of(results, results.Length);

        Assert.Equal(1, figures.Runs[AuditFigures.MaxRun]);
        // Every toss lies in one run: the expected lengths add up to the tosses, the last bin holding the rest.
        var inShortRuns = Enumerable.Range(1, AuditFigures.MaxRun - 1).Sum(length => length * figures.ExpectedRuns(length));
        var longRunTosses = Enumerable.Range(AuditFigures.MaxRun, 30 - AuditFigures.MaxRun + 1).Sum(length => length * FairCoin.ExpectedRuns(30, length));
        Assert.Equal(30.0, inShortRuns + longRunTosses, 9);
        Assert.Equal(Enumerable.Range(AuditFigures.MaxRun, 19).Sum(length => FairCoin.ExpectedRuns(30, length)), figures.ExpectedRuns(AuditFigures.MaxRun), 12);
    }
}
