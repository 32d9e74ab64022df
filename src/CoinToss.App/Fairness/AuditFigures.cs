using System.Globalization;
using CoinToss.Game;

namespace CoinToss.App.Fairness;

/// <summary>
/// The audit's figures over the first <see cref="Tosses"/> tosses: counts, the heads share of face landings with
/// its 95 % interval and χ² p-value, the share that landed on the face they lay on before, the run lengths of equal
/// faces against a fair coin's, and the heads share as it ran (for the picture of its narrowing band).
/// </summary>
/// <param name="ShareAt">The toss counts the running share was taken at, spread evenly on a log scale and ending with the last.</param>
public sealed record AuditFigures(int Tosses, int Heads, int Tails, int Edges, int Unsettled, int SameSide, int[] Runs, double[] RunningShare, int[] ShareAt)
{
    /// <summary>Run lengths counted one by one up to this; longer runs share the last bin.</summary>
    public const int MaxRun = 12;

    /// <summary>Points of the running share kept for the picture.</summary>
    public const int SharePoints = 200;

    /// <summary>The real-coin figure the same-side share is shown against: Bartoš et al. (2023), 350,757 flips.</summary>
    public const double RealCoinSameSide = 0.508;

    private const byte Unsettles = 4;
    private const byte Keeps = 8;

    public int FaceLandings => Heads + Tails;

    /// <summary>Heads among face landings, 0–1 (½ before there is one).</summary>
    public double HeadsShare => FaceLandings == 0 ? 0.5 : Heads / (double)FaceLandings;

    public (double Low, double High) Interval => FairCoin.WilsonInterval(Heads, FaceLandings);

    public double PValue => FairCoin.ChiSquarePValue(Heads, Tails);

    /// <summary>Face landings on the face the coin lay on before the toss, 0–1.</summary>
    public double SameSideShare => FaceLandings == 0 ? 0.0 : SameSide / (double)FaceLandings;

    /// <summary>Expected number of runs in each bin for this many face landings of a fair coin.</summary>
    public double ExpectedRuns(int bin)
    {
        if (bin < MaxRun)
        {
            return FairCoin.ExpectedRuns(FaceLandings, bin);
        }

        var sum = 0.0;
        for (var length = MaxRun; length <= FaceLandings; length++)
        {
            var expected = FairCoin.ExpectedRuns(FaceLandings, length);
            sum += expected;
            if (expected < 1e-12)
            {
                break;
            }
        }

        return sum;
    }

    /// <summary>One byte per toss: face + 1, plus flags for never settling and for keeping its side.</summary>
    public static byte Pack(TossOutcome outcome) =>
        (byte)(((int)outcome.Face + 1) | (outcome.Settled ? 0 : Unsettles) | (outcome.SameSide ? Keeps : 0));

    public static AuditFigures Of(ReadOnlySpan<byte> results, int count)
    {
        int heads = 0, tails = 0, edges = 0, unsettled = 0, same = 0;
        var runs = new int[MaxRun + 1];
        var points = Math.Min(SharePoints, count);
        var shares = new double[points];
        var shareAt = new int[points];
        for (var k = 0; k < points; k++)
        {
            shareAt[k] = points == 1 ? count : Math.Max(k + 1, (int)Math.Round(Math.Pow(count, k / (double)(points - 1))));
        }

        var nextPoint = 0;
        var runFace = -1;
        var runLength = 0;
        for (var i = 0; i < count; i++)
        {
            var packed = results[i];
            if ((packed & Unsettles) != 0)
            {
                // Never came to rest: it shows no face, and neither breaks nor lengthens a run.
                unsettled++;
            }
            else
            {
                var face = (packed & 3) - 1;
                if (face == (int)CoinFace.Edge)
                {
                    edges++;
                }
                else
                {
                    if (face == (int)CoinFace.Heads)
                    {
                        heads++;
                    }
                    else
                    {
                        tails++;
                    }

                    same += (packed & Keeps) != 0 ? 1 : 0;
                    if (face == runFace)
                    {
                        runLength++;
                    }
                    else
                    {
                        CloseRun(runs, runLength);
                        runFace = face;
                        runLength = 1;
                    }
                }
            }

            // The share after toss i, at the counts picked above.
            while (nextPoint < shares.Length && shareAt[nextPoint] <= i + 1)
            {
                shares[nextPoint++] = heads + tails == 0 ? 0.5 : heads / (double)(heads + tails);
            }
        }

        CloseRun(runs, runLength);
        return new AuditFigures(count, heads, tails, edges, unsettled, same, runs, shares, shareAt);
    }

    /// <summary>The figures, one to a line, then the summary line the command line ends with.</summary>
    public IEnumerable<string> Lines()
    {
        var (low, high) = Interval;
        yield return Text($"tosses {Tosses}");
        yield return Text($"heads {Heads}");
        yield return Text($"tails {Tails}");
        yield return Text($"edges {Edges}");
        yield return Text($"unsettled {Unsettled}");
        yield return Text($"heads share {100.0 * HeadsShare:0.00}% of {FaceLandings} face landings");
        yield return Text($"95% interval {100.0 * low:0.00}–{100.0 * high:0.00}%");
        yield return Text($"chi-square p {PValue:0.000}");
        yield return Text($"same-side {100.0 * SameSideShare:0.00}% (a real coin: {100.0 * RealCoinSameSide:0.0}%)");
        for (var bin = 1; bin <= MaxRun; bin++)
        {
            yield return Text($"runs of {bin}{(bin == MaxRun ? "+" : "")}: {Runs[bin]} (fair coin {ExpectedRuns(bin):0.0})");
        }

        yield return Summary;
    }

    /// <summary><c>heads P% (95% a–b), same-side Q%, edges E, unsettled U, p=…</c></summary>
    public string Summary
    {
        get
        {
            var (low, high) = Interval;
            return Text($"heads {100.0 * HeadsShare:0.00}% (95% {100.0 * low:0.00}–{100.0 * high:0.00}), same-side {100.0 * SameSideShare:0.00}%, edges {Edges}, unsettled {Unsettled}, p={PValue:0.000}");
        }
    }

    private static void CloseRun(int[] runs, int length)
    {
        if (length > 0)
        {
            runs[Math.Min(length, MaxRun)]++;
        }
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
