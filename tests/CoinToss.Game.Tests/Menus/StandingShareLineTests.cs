/*
 * Runs MenuStanding.ShareLine on a stage whose LanguageManager is set to the case's language and
 * compares the whole sentence. In these cases a share of 100 reads as a tie when the best rival
 * streak equals the player's own, as a lead when it is lower, and as nobody else having a streak
 * when the list is empty.
 */
using CoinToss.Game.Tests.Localization;
using Parlim;

namespace CoinToss.Game.Tests.Menus;

/// <summary>Behaviour: the best-streak screen says a tie when the server's 100 % means everybody is level.</summary>
public sealed class StandingShareLineTests
{
    [Theory]
    [InlineData(Language.English, 100, 5, new[] { 5, 5 }, "Level with every other player")]
    [InlineData(Language.Spanish, 100, 5, new[] { 5 }, "Empatado con todos los demás jugadores")]
    [InlineData(Language.English, 100, 9, new[] { 4 }, "Ahead of 100 % of players")]
    [InlineData(Language.English, 67, 5, new[] { 7, 5, 2 }, "Ahead of 67 % of players")]
    [InlineData(Language.English, 0, 5, new[] { 7, 6 }, "Ahead of 0 % of players")]
    [InlineData(Language.Catalan, 100, 5, new int[0], "Ningú més no té encara una ratxa verificada")]
    public void The_share_line_tells_a_tie_from_a_lead(Language language, int aheadOf, int mine, int[] others, string expected)
    {
        // ShareLine takes no language argument, so the stage must stay open while it runs;
        // withManager: false leaves the case's own manager to set the language.
        using var stage = new LanguageStage(scene =>
        {
            var manager = scene.CreateObject("Languages").AddComponent<LanguageManager>();
            manager.languageData = GameTexts.Create();
            manager.language_default = language;
        }, withManager: false);

        Assert.Equal(expected, MenuStanding.ShareLine(aheadOf, mine, others));
    }
}
