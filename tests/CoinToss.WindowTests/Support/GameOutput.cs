using System.Text.RegularExpressions;

namespace CoinToss.WindowTests.Support;

/// <summary>What the game under test printed, read back.</summary>
public static class GameOutput
{
    /// <summary>How many tosses the game has logged as landed so far (one "Landed" line each, with the toss's id).</summary>
    public static int Landings(AppUnderXvfb app) => Regex.Count(app.Output, "Landed [A-Za-z0-9_-]{16}: ");
}
