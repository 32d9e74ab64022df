using CoinToss.Engine.Preferences;

namespace CoinToss.Game;

/// <summary>
/// The run of verified tosses landing one face, counted as the server counts it: a toss extends the run only when
/// its counter directly follows the last verified one's, so a commitment left unthrown (dropped after waiting too
/// long, or held when the game quit) ends the run as a toss held back would. The best run is kept in the preferences.
/// </summary>
public sealed class VerifiedStreak(IPreferences preferences)
{
    public const string BestKey = "verified_best_streak";

    /// <summary>The best run's face as its number in <see cref="CoinFace"/>; -1 when the best came from the server.</summary>
    public const string BestFaceKey = "verified_best_face";

    private long _lastCounter;

    public (CoinFace Face, int Length) Current { get; private set; }

    public int Best => Math.Max(0, preferences.GetInt(BestKey));

    /// <summary>The best run's face; null when it is not known here.</summary>
    public CoinFace? BestFace => preferences.GetInt(BestFaceKey, -1) is var face && Enum.IsDefined((CoinFace)face) && Best > 0 ? (CoinFace)face : null;

    /// <summary>Counts a verified toss; true when it makes a longer best run.</summary>
    public bool Add(long counter, CoinFace face)
    {
        var current = Current;
        Current = current.Length > 0 && counter == _lastCounter + 1 && current.Face == face ? (face, current.Length + 1) : (face, 1);
        _lastCounter = counter;
        if (Current.Length <= Best)
        {
            return false;
        }

        preferences.SetInt(BestKey, Current.Length);
        preferences.SetInt(BestFaceKey, (int)face);
        return true;
    }

    /// <summary>Takes the server's stored best when it is longer than the one kept here (its face is not known).</summary>
    public void Adopt(int stored)
    {
        if (stored > Best)
        {
            preferences.SetInt(BestKey, stored);
            preferences.SetInt(BestFaceKey, -1);
        }
    }

    /// <summary>Forgets a best the server does not find among this player's reveals (another player's preferences).</summary>
    public void Forget()
    {
        preferences.SetInt(BestKey, 0);
        preferences.SetInt(BestFaceKey, -1);
    }
}
