using System.Collections.Frozen;

namespace CoinToss.Engine.Platform;

/// <summary>The user's language as the desktop environment states it, as a code ("es") and an English name ("Spanish").</summary>
public static class SystemLanguage
{
    public const string Unknown = "Unknown";

    private static readonly FrozenDictionary<string, string> NamesByCode = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["az"] = "Azerbaijani", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["bs"] = "Bosnian", ["ca"] = "Catalan", ["cs"] = "Czech", ["cy"] = "Welsh", ["da"] = "Danish",
        ["de"] = "German", ["el"] = "Greek", ["en"] = "English", ["es"] = "Spanish", ["et"] = "Estonian",
        ["eu"] = "Basque", ["fa"] = "Persian", ["fi"] = "Finnish", ["fo"] = "Faroese", ["fr"] = "French",
        ["ga"] = "Irish", ["gl"] = "Galician", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hr"] = "Croatian",
        ["ht"] = "Haitian", ["hu"] = "Hungarian", ["hy"] = "Armenian", ["id"] = "Indonesian", ["is"] = "Icelandic",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ka"] = "Georgian", ["kk"] = "Kazakh", ["ko"] = "Korean",
        ["ky"] = "Kyrgyz", ["la"] = "Latin", ["lt"] = "Lithuanian", ["lv"] = "Latvian", ["mg"] = "Malagasy",
        ["mk"] = "Macedonian", ["mn"] = "Mongolian", ["ms"] = "Malay", ["mt"] = "Maltese", ["nl"] = "Dutch",
        ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["sq"] = "Albanian", ["sr"] = "Serbian", ["sv"] = "Swedish",
        ["sw"] = "Swahili", ["tg"] = "Tajik", ["th"] = "Thai", ["tl"] = "Tagalog", ["tr"] = "Turkish",
        ["tt"] = "Tatar", ["uk"] = "Ukrainian", ["uz"] = "Uzbek", ["vi"] = "Vietnamese", ["yi"] = "Yiddish",
        ["zh"] = "Chinese",
        // Older or regional codes that glibc locales still use.
        ["iw"] = "Hebrew", ["in"] = "Indonesian", ["ji"] = "Yiddish", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["fil"] = "Tagalog",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// The language code of the messages locale: LANGUAGE (its first entry) when the locale is not "C"/"POSIX",
    /// as gettext does, else the first set of LC_ALL, LC_MESSAGES, LANG. "es_ES.UTF-8@euro" gives "es"; "" when unset.
    /// </summary>
    public static string DetectCode(Func<string, string?> environment)
    {
        var locale = FirstSet(environment("LC_ALL"), environment("LC_MESSAGES"), environment("LANG"));
        if (locale is "C" || locale is "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
        {
            return string.Empty;
        }

        var preferred = environment("LANGUAGE");
        if (!string.IsNullOrEmpty(preferred))
        {
            var first = preferred.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (first is not null)
            {
                locale = first;
            }
        }

        return CodeOf(locale);
    }

    /// <summary>The English name of a code ("ca" → "Catalan"), or <see cref="Unknown"/>.</summary>
    public static string NameOf(string code) => NamesByCode.GetValueOrDefault(code, Unknown);

    private static string FirstSet(params string?[] values) => values.FirstOrDefault(value => !string.IsNullOrEmpty(value)) ?? string.Empty;

    private static string CodeOf(string locale)
    {
        var end = locale.AsSpan().IndexOfAny("_-.@");
        var language = end < 0 ? locale : locale[..end];
        return language.ToLowerInvariant();
    }
}
