using CoinToss.Contract;

namespace CoinToss.Server.Rules;

/// <summary>
/// What a score on the verified-streak level may claim: a run no longer than the longest the server saw among the
/// player's own reveals, of counters it issued one after another (each revealed once, in order) reporting one face.
/// The server cannot tell a reported face from a thrown one; it can tell that the run was not pieced together from
/// reveals with tosses left out between them.
/// </summary>
internal static class VerifiedStreakRule
{
    public static bool Applies(int levelId) => levelId == ReservedLevels.VerifiedStreak;

    /// <param name="bestRun">The player's longest run of same-face reveals, as the reveals left it.</param>
    public static bool Proven(int points, long bestRun) => points <= bestRun;
}
