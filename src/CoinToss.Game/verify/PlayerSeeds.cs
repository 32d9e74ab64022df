using CoinToss.Engine.Preferences;

namespace CoinToss.Game;

/// <summary>The player's own seed in the preferences: drawn on first use, drawn afresh from the options.</summary>
public static class PlayerSeeds
{
    public const string Key = "toss_player_seed";

    public static string Read(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var seed = preferences.GetString(Key, "");
        return TossSeeds.IsPlayerSeed(seed) ? seed : Renew(preferences);
    }

    public static string Renew(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var seed = TossSeeds.NewPlayerSeed();
        preferences.SetString(Key, seed);
        return seed;
    }
}
