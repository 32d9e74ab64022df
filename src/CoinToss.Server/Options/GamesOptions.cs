namespace CoinToss.Server.Options;

/// <summary>Turn-based game rules that operators may tune ("Games" section).</summary>
public sealed class GamesOptions : ISettingsSection
{
    public const string Section = "Games";

    static string ISettingsSection.Section => Section;

    /// <summary>Unfinished games a player may hold; a further GameNew is refused.</summary>
    public int MaxOpenGamesPerPlayer { get; set; } = 5;

    /// <summary>Finished games that GamesLoad still lists per player (most recent first); unfinished ones are always listed.</summary>
    public int EndedGamesListed { get; set; } = 50;

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.Positive(Section, nameof(MaxOpenGamesPerPlayer), MaxOpenGamesPerPlayer),
        SettingsRules.NotNegative(Section, nameof(EndedGamesListed), EndedGamesListed));
}
