namespace CoinToss.Contract;

/// <summary>
/// Level ids the game keeps for scores of its own rather than for a level of play. The tool scenes use ids 1 to 9,
/// and a game of this kind has far fewer than a million levels, so these never meet a real one.
/// </summary>
public static class ReservedLevels
{
    /// <summary>
    /// The player's longest run of verified tosses landing the same face: its points are the run's length. The server
    /// stores a score here only up to the longest such run among the reveals it accepted from that player.
    /// </summary>
    public const int VerifiedStreak = 1_000_000;
}
