namespace CoinToss.Game;

/// <summary>What the game can say of the last toss's fairness, each shown as a word.</summary>
public enum TossVerdict
{
    /// <summary>Thrown without a commitment (offline, or none fetched yet): a plain toss.</summary>
    NotVerified,

    /// <summary>Landed; its reveal is on its way.</summary>
    Checking,

    /// <summary>The revealed seed hashes to the commitment the toss was thrown with.</summary>
    Verified,

    /// <summary>The revealed seed does not hash to the commitment: the server changed its seed.</summary>
    SeedMismatch,

    /// <summary>The server refused the reveal (expired, out of order); the toss stays unverified.</summary>
    Refused,
}

public static class TossVerdicts
{
    /// <summary>The text key of a verdict (see VerifyTexts).</summary>
    public static string Key(TossVerdict verdict) => verdict switch
    {
        TossVerdict.Verified => "Verified",
        TossVerdict.Checking => "Checking…",
        TossVerdict.SeedMismatch => "Seed does not match its commitment",
        TossVerdict.Refused => "Refused by the server",
        _ => "Not verified",
    };
}
