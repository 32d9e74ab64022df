using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;
using Parlim;

namespace CoinToss.Game.Tests.Localization;

/// <summary>Behaviour: the language the player chose is the one the next start begins in; a first start takes the system's.</summary>
public sealed class LanguageChoiceKeptTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-language-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private PreferencesStore Store() => new(_folder, new MemoryLog());

    [Fact]
    public void A_chosen_language_is_the_one_the_next_start_begins_in()
    {
        using (new LanguageStage(start: Language.English, preferences: Store()))
        {
            LanguageManager.selected = Language.Catalan;
        }

        // The system says Spanish this time: the player's choice still wins.
        using var restarted = new LanguageStage(start: Language.Spanish, preferences: Store());

        Assert.Equal(Language.Catalan, LanguageManager.selected);
        Assert.Equal("Opcions", LanguageManager.Get("Options"));
    }

    [Theory]
    [InlineData(null, Language.Spanish)] // first start: the system's language
    [InlineData("Catalan", Language.Catalan)]
    [InlineData("English", Language.English)]
    [InlineData("Klingon", Language.Spanish)] // damaged or foreign values fall back to the system's
    [InlineData("7", Language.Spanish)]
    [InlineData("catalan", Language.Spanish)]
    public void The_start_language_is_the_stored_choice_else_the_system_language(string? stored, Language expected)
    {
        var store = Store();
        if (stored is not null)
        {
            store.SetString(LanguageManager.PreferenceKey, stored);
        }

        using var stage = new LanguageStage(start: Language.Spanish, preferences: store);

        Assert.Equal(expected, LanguageManager.selected);
    }
}
