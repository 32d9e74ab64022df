using CoinToss.Engine.Preferences;

namespace CoinToss.Game;

/// <summary>The player's own seed in the preferences: drawn on first use, drawn afresh or typed in the options.</summary>
public static class PlayerSeeds
{
    public const string Key = "toss_player_seed";

    public static string Read(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var seed = preferences.GetString(Key, "");
        return TossSeeds.IsPlayerSeed(seed) ? seed : Renew(preferences);
    }

    /// <summary>
    /// Reads a seed typed by hand: hexadecimal digits in either case, spaces between them allowed (as a seed copied
    /// in groups has them), and an even number of 2 to 64 digits once they are gone. Kept in lower case.
    /// </summary>
    public static bool TryParse(string? typed, out string seed)
    {
        seed = new string((typed ?? string.Empty).Where(c => c != ' ').Select(char.ToLowerInvariant).ToArray());
        return TossSeeds.IsPlayerSeed(seed);
    }

    /// <summary>Keeps a typed seed; false, keeping the seed as it was, when it is not one.</summary>
    public static bool TrySet(IPreferences preferences, string? typed)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!TryParse(typed, out var seed))
        {
            return false;
        }

        preferences.SetString(Key, seed);
        return true;
    }

    public static string Renew(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var seed = TossSeeds.NewPlayerSeed();
        preferences.SetString(Key, seed);
        return seed;
    }
}
