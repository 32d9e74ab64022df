/*
 * Checks the line VerifyLabels.WorldLine makes from the world's counts, using the game's own texts
 * from GameTexts.Create and not the small table of LanguageStage.
 */
using Parlim;
using Zelqo;

namespace CoinToss.Game.Tests.Localization;

/// <summary>Behaviour: the world's coin on the play screen, in each language, with one toss said as one.</summary>
public sealed class WorldLineTests
{
    [Theory]
    [InlineData(Language.English, 1, 1, "World: 1 toss · 100.0 % heads")]
    [InlineData(Language.English, 1234, 617, "World: 1,234 tosses · 50.0 % heads")]
    [InlineData(Language.Spanish, 1, 0, "Mundo: 1 lanzamiento · 0.0 % caras")]
    [InlineData(Language.Catalan, 2, 1, "Món: 2 llançaments · 50.0 % cares")]
    [InlineData(Language.Catalan, 1, 0, "Món: 1 llançament · 0.0 % cares")]
    public void The_world_line_counts_tosses_with_the_singular_for_one(Language language, long total, long heads, string expected)
    {
        // The stage's own manager is left out so that this one, with the full texts, is the one
        // that answers; the language is therefore set here and not by the stage's start argument.
        using var stage = new LanguageStage(scene =>
        {
            var manager = scene.CreateObject("Languages").AddComponent<LanguageManager>();
            manager.languageData = GameTexts.Create();
            manager.language_default = language;
        }, withManager: false);

        // Tails take the rest and edges are 0, so the counts add up to the total.
        Assert.Equal(expected, VerifyLabels.WorldLine(new WorldCoin_data(total, heads, total - heads, 0)));
    }
}
