/*
 * Turns AuditFigures into the two text blocks under the audit's pictures. Figures looks up each
 * phrase through LanguageManager and formats each number through Numbers, which follows the
 * selected language at the moment of the call. Nothing is cached, so the caller has to ask again
 * after a language change.
 */
using System.Globalization;
using CoinToss.App.Fairness;
using Parlim;

namespace CoinToss.App.Scenes.Audit;

/// <summary>The audit's figures in words of the current language, numbers written as that language writes them.</summary>
internal static class AuditText
{
    private static readonly NumberFormatInfo English = CultureInfo.InvariantCulture.NumberFormat;

    // Spanish and Catalan group thousands with a point and write decimals after a comma.
    private static readonly NumberFormatInfo Iberian = new() { NumberGroupSeparator = ".", NumberDecimalSeparator = ",", PercentGroupSeparator = ".", PercentDecimalSeparator = "," };

    /// <summary>
    /// Languages other than English get the Iberian format: 10,000 becomes 10.000.
    /// </summary>
    public static NumberFormatInfo Numbers => LanguageManager.selected == Language.English ? English : Iberian;

    public static (string Left, string Right) Figures(AuditFigures? figures)
    {
        // Before the first toss there is no share to print, so both blocks stay empty.
        if (figures is null || figures.Tosses == 0)
        {
            return ("", "");
        }

        var n = Numbers;
        var (low, high) = figures.Interval;
        // The verdict tests the unrounded p-value: 0.0496 prints as 0.050 and still reads as
        // unlikely.
        var left = LanguageManager.Get("Heads share") + ": " + Percent(figures.HeadsShare, n) + "\n"
            + LanguageManager.Get("95 % interval") + ": " + Percent(low, n) + " – " + Percent(high, n) + "\n"
            + LanguageManager.Get("χ² p-value") + ": " + figures.PValue.ToString("0.000", n) + "  (" + LanguageManager.Get(figures.PValue < 0.05 ? "unlikely for a fair coin" : "as a fair coin gives") + ")";
        var right = LanguageManager.Get("Same side") + ": " + Percent(figures.SameSideShare, n) + "  (" + LanguageManager.Get("real coin") + " ≈ " + Percent(AuditFigures.RealCoinSameSide, n) + ")\n"
            + LanguageManager.Get("Edges") + ": " + figures.Edges.ToString("N0", n) + "    " + LanguageManager.Get("Unsettled") + ": " + figures.Unsettled.ToString("N0", n) + "\n"
            + LanguageManager.Get("Heads") + " " + figures.Heads.ToString("N0", n) + "    " + LanguageManager.Get("Tails") + " " + figures.Tails.ToString("N0", n);
        return (left, right);
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.50234 gives "50.23 %", or "50,23 %" in the Iberian
    /// format.
    /// </summary>
    private static string Percent(double share, NumberFormatInfo numbers) => (100.0 * share).ToString("0.00", numbers) + " %";
}
