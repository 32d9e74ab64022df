/*
 * Checks which language code is taken from the locale variables and which English name it maps to.
 */
using CoinToss.Engine.Platform;

namespace CoinToss.Engine.Tests.Platform;

public class SystemLanguageTests
{
    /// <summary>
    /// LC_ALL beats LC_MESSAGES, which beats LANG. LANGUAGE then overrides the result with its
    /// first non-empty entry, so ":es" gives es, but not when the locale is C.
    /// </summary>
    [Theory]
    [InlineData("LANG=es_ES.UTF-8", "Spanish", "es")]
    [InlineData("LANG=ca_ES.UTF-8@valencia", "Catalan", "ca")]
    [InlineData("LANG=en_GB.UTF-8", "English", "en")]
    [InlineData("LANG=pt-BR", "Portuguese", "pt")]
    [InlineData("LANG=nb_NO.UTF-8", "Norwegian", "nb")]
    [InlineData("LANG=en_US.UTF-8;LANGUAGE=ca:es", "Catalan", "ca")]
    [InlineData("LANG=en_US.UTF-8;LANGUAGE=:es", "Spanish", "es")]
    [InlineData("LC_ALL=es_ES.UTF-8;LC_MESSAGES=fr_FR;LANG=de_DE", "Spanish", "es")]
    [InlineData("LC_MESSAGES=fr_FR.UTF-8;LANG=de_DE.UTF-8", "French", "fr")]
    [InlineData("LANG=C;LANGUAGE=es", "Unknown", "")]
    [InlineData("LC_ALL=C.UTF-8;LANG=es_ES.UTF-8", "Unknown", "")]
    [InlineData("", "Unknown", "")]
    [InlineData("LANG=xx_YY", "Unknown", "xx")]
    public void The_messages_locale_gives_the_language(string variables, string name, string code)
    {
        // Turns "A=x;B=y" into a lookup; an empty string gives no variables at all.
        var environment = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);

        var detected = SystemLanguage.DetectCode(environment.GetValueOrDefault);

        // Code and name are checked apart because an unlisted code such as xx is still returned
        // while its name is Unknown.
        Assert.Equal(code, detected);
        Assert.Equal(name, SystemLanguage.NameOf(detected));
    }
}
