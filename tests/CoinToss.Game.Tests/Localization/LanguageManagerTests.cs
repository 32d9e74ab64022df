/*
 * Checks the static face of LanguageManager: texts by key, language codes, the change event and
 * the list of languages. Each test first makes a LanguageStage, which loads a manager with a small
 * table, since the static calls answer from that manager. One test leaves the manager out to see
 * what the calls do without it.
 */
using CoinToss.Engine.Diagnostics;
using Parlim;

namespace CoinToss.Game.Tests.Localization;

/// <summary>Behaviour: texts by key in the selected language, the code table, and change announcements.</summary>
public sealed class LanguageManagerTests
{
    /// <summary>
    /// The rows rest on LanguageStage's table: Options is there twice, with Opcions before
    /// Duplicada, and Short has an empty Catalan text.
    /// </summary>
    [Theory]
    [InlineData(Language.English, "Play", "Play")]
    [InlineData(Language.Spanish, "Play", "Jugar")]
    [InlineData(Language.Catalan, "Options", "Opcions")] // the first of two equal keys wins
    [InlineData(Language.Spanish, "Not in the table", "Not in the table")]
    [InlineData(Language.Catalan, "Short", "Short")] // a missing translation shows the key
    [InlineData(Language.Spanish, "play", "play")] // lookups are case-sensitive
    public void Get_translates_known_keys_and_falls_back_to_the_key(Language language, string key, string expected)
    {
        using var stage = new LanguageStage(start: language);

        Assert.Equal(expected, LanguageManager.Get(key));
        Assert.Equal(language, LanguageManager.selected);
    }

    /// <summary>
    /// A name that is missing, differs in case or is null gives a null code, not an exception.
    /// </summary>
    [Theory]
    [InlineData("English", "en")]
    [InlineData("Catalan", "ca")]
    [InlineData("Yiddish", "he")]
    [InlineData("Finish", "fi")]
    [InlineData("Finnish", null)]
    [InlineData("english", null)]
    [InlineData(null, null)]
    public void Codes_come_from_the_table_by_exact_name(string? name, string? code) =>
        Assert.Equal(code, LanguageManager.getCode(name));

    [Fact]
    public void The_code_table_holds_its_63_names_in_order()
    {
        Assert.Equal(63, LanguageManager.language_code.Count);
        Assert.Equal(("Albanian", "sq"), (LanguageManager.language_code.Keys.First(), LanguageManager.language_code.Values.First()));
        Assert.Equal("Japanese", LanguageManager.language_code.Keys.Last());
        // The same 63 as the count above, so no code has another length.
        Assert.Equal(63, LanguageManager.language_code.Values.Count(code => code.Length == 2));
    }

    [Fact]
    public void Setting_the_language_announces_it_every_time_even_unchanged()
    {
        using var stage = new LanguageStage();
        var heard = new List<Language>();
        void Listener(Language language) => heard.Add(language);
        // The event is static and outlives the stage, so the listener must come off even when an
        // assertion or setter throws; otherwise later tests would still call it. Adding it after
        // the stage is built keeps the start language out of the list.
        LanguageManager.Event_Changed += Listener;
        try
        {
            LanguageManager.selected = Language.Catalan;
            LanguageManager.selected = Language.Catalan;
        }
        finally
        {
            LanguageManager.Event_Changed -= Listener;
        }

        Assert.Equal([Language.Catalan, Language.Catalan], heard);
        Assert.Equal([Language.English, Language.Spanish, Language.Catalan], LanguageManager.GetSelectableLanguages());
        Assert.Equal(["English", "Spanish", "Catalan"], LanguageManager.GetSelectableLanguagesString());
    }

    [Fact]
    public void Without_a_manager_one_is_made_the_fault_logged_and_keys_shown()
    {
        using var stage = new LanguageStage(withManager: false);

        Assert.Equal("Play", LanguageManager.Get("Play"));
        Assert.False(LanguageManager.Exits("Play"));

        // Two calls but one error: Get makes the missing manager and logs, and Exits then finds it
        // there.
        Assert.Equal("!!null", Assert.Single(stage.Log.Messages(LogLevel.Error)));
        Assert.NotNull(stage.Host.Scene.Find("LanguageManager"));
    }
}
