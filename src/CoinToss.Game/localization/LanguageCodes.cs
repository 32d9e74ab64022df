/*
 * Builds the lookup from English language names to short codes. LanguageManager's static
 * constructor calls it once and keeps the result in language_code, which getCode reads, returning
 * null for a name that is absent. It covers far more names than the Language enum, whose three
 * names are all present as keys.
 */
namespace Parlim;

/// <summary>Language names and their two-letter codes, spelled as stored data and peers know them ("Finish", "Yiddish" → "he").</summary>
internal static class LanguageCodes
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Catalan" gives "ca", "catalan" gives null
    /// from getCode. Respelling a key breaks lookups by the old spelling. The indexer form lets a
    /// repeated name overwrite the earlier code silently instead of throwing.
    /// </summary>
    public static Dictionary<string, string> Build() => new(StringComparer.Ordinal)
    {
        ["Albanian"] = "sq", ["English"] = "en", ["Arabic"] = "ar", ["Armenian"] = "hy", ["Azerbaijan"] = "az",
        ["Afrikaans"] = "af", ["Basque"] = "eu", ["Belarusian"] = "be", ["Bulgarian"] = "bg", ["Bosnian"] = "bs",
        ["Welsh"] = "cy", ["Vietnamese"] = "vi", ["Hungarian"] = "hu", ["Haitian"] = "ht", ["Galician"] = "gl",
        ["Dutch"] = "nl", ["Greek"] = "el", ["Georgian"] = "ka", ["Danish"] = "da", ["Yiddish"] = "he",
        ["Indonesian"] = "id", ["Irish"] = "ga", ["Italian"] = "it", ["Icelandic"] = "is", ["Spanish"] = "es",
        ["Kazakh"] = "kk", ["Catalan"] = "ca", ["Kyrgyz"] = "ky", ["Chinese"] = "zh", ["Korean"] = "ko",
        ["Latin"] = "la", ["Latvian"] = "lv", ["Lithuanian"] = "lt", ["Malagasy"] = "mg", ["Malay"] = "ms",
        ["Maltese"] = "mt", ["Macedonian"] = "mk", ["Mongolian"] = "mn", ["German"] = "de", ["Norwegian"] = "no",
        ["Persian"] = "fa", ["Polish"] = "pl", ["Portuguese"] = "pt", ["Romanian"] = "ro", ["Russian"] = "ru",
        ["Serbian"] = "sr", ["Slovakian"] = "sk", ["Slovenian"] = "sl", ["Swahili"] = "sw", ["Tajik"] = "tg",
        ["Thai"] = "th", ["Tagalog"] = "tl", ["Tatar"] = "tt", ["Turkish"] = "tr", ["Uzbek"] = "uz",
        ["Ukrainian"] = "uk", ["Finish"] = "fi", ["French"] = "fr", ["Croatian"] = "hr", ["Czech"] = "cs",
        ["Swedish"] = "sv", ["Estonian"] = "et", ["Japanese"] = "ja",
    };
}
