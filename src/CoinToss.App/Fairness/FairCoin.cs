namespace CoinToss.App.Fairness;

/// <summary>What a fair coin gives, to hold the audit's counts against.</summary>
public static class FairCoin
{
    /// <summary>z of a two-sided 95 % interval.</summary>
    public const double Z95 = 1.959963984540054;

    /// <summary>
    /// Wilson's score interval of a share of <paramref name="successes"/> in <paramref name="trials"/>: unlike the
    /// plain p ± z·√(p(1−p)/n) it stays inside [0, 1] and does not collapse to a point at 0 or n.
    /// </summary>
    public static (double Low, double High) WilsonInterval(long successes, long trials, double z = Z95)
    {
        if (trials <= 0)
        {
            return (0.0, 1.0);
        }

        var p = successes / (double)trials;
        var z2 = z * z;
        var centre = (p + z2 / (2.0 * trials)) / (1.0 + z2 / trials);
        var half = z / (1.0 + z2 / trials) * Math.Sqrt(p * (1.0 - p) / trials + z2 / (4.0 * trials * trials));
        return (Math.Max(0.0, centre - half), Math.Min(1.0, centre + half));
    }

    /// <summary>The band a fair coin's share stays in 95 % of the time after n tosses: 0.5 ± z·√(0.25/n).</summary>
    public static (double Low, double High) FairBand(long trials, double z = Z95)
    {
        var half = trials <= 0 ? 0.5 : Math.Min(0.5, z * Math.Sqrt(0.25 / trials));
        return (0.5 - half, 0.5 + half);
    }

    /// <summary>
    /// p-value of Pearson's χ² test of heads against tails at 50/50 (one degree of freedom):
    /// χ² = (H − T)² / (H + T), p = erfc(√(χ²/2)). 1 when there is nothing to test.
    /// </summary>
    public static double ChiSquarePValue(long heads, long tails)
    {
        var n = heads + tails;
        if (n == 0)
        {
            return 1.0;
        }

        var chiSquare = (heads - tails) * (double)(heads - tails) / n;
        return Erfc(Math.Sqrt(chiSquare / 2.0));
    }

    /// <summary>
    /// Expected number of runs of exactly <paramref name="length"/> equal faces in <paramref name="tosses"/> fair
    /// tosses. A run there starts at the first toss or after a change and ends at the last toss or before one:
    /// the two runs touching an end each have chance 2^−length, each of the n − length − 1 inside 2^−(length+1);
    /// a run of all n tosses has chance 2^−(n−1).
    /// </summary>
    public static double ExpectedRuns(long tosses, int length)
    {
        if (length < 1 || length > tosses)
        {
            return 0.0;
        }

        if (length == tosses)
        {
            return Math.Pow(2.0, -(length - 1));
        }

        return 2.0 * Math.Pow(2.0, -length) + (tosses - length - 1) * Math.Pow(2.0, -(length + 1));
    }

    /// <summary>
    /// The complementary error function, to a relative error below 1.2·10⁻⁷ (Chebyshev fit after Press et al.,
    /// Numerical Recipes, 6.2): plenty for a p-value shown to three figures.
    /// </summary>
    public static double Erfc(double x)
    {
        var z = Math.Abs(x);
        var t = 1.0 / (1.0 + 0.5 * z);
        var r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806
            + t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0.0 ? r : 2.0 - r;
    }
}
