using CoinToss.Engine.Diagnostics;
using CoinToss.Engine;

namespace Parlim;

/// <summary>
/// The localization service. Nearly everything is static so any code can translate without a reference; the
/// component carries the translation table and the language a first start begins with. The player's choice is
/// kept in the preferences (by the language's English name) and wins over that default at every later start.
/// </summary>
public class LanguageManager : Component
{
    public static event Action<Language>? Event_Changed;

    // Subscribers may attach; nothing in the game raises it. Kept as part of the game's designed interface.
#pragma warning disable CS0067
    public static event Action? Event_Error;
#pragma warning restore CS0067

    public LanguageData? languageData;
    public Language language_default = Language.English;

    /// <summary>Preference key of the chosen language.</summary>
    public const string PreferenceKey = "language";

    private static LanguageManager? _instance;
    private static Language _selected = Language.English;

    public static Dictionary<string, string> language_code;

    static LanguageManager()
    {
        _instance = null;
        language_code = LanguageCodes.Build();
    }

    protected override void Awake() =>
        _selected = Enum.TryParse<Language>(Runtime.Preferences.GetString(PreferenceKey), ignoreCase: false, out var stored) && Enum.IsDefined(stored)
            ? stored
            : language_default;

    /// <summary>The scene's manager; without one a bare manager (no table, so every text is its key) is made and the fault logged.</summary>
    public static LanguageManager GetInstance()
    {
        if (_instance is null || _instance.IsDestroyed)
        {
            var scene = GameRuntime.Current.ActiveScene;
            _instance = scene.FindComponents<LanguageManager>(includeInactive: true).FirstOrDefault();
            if (_instance is null)
            {
                var go = scene.CreateObject("LanguageManager");
                _instance = go.AddComponent<LanguageManager>();
                GameRuntime.Current.Log.Error("!!null");
            }
        }

        return _instance;
    }

    /// <summary>Setting keeps the choice for the next start and notifies every subscriber, also when the language does not change.</summary>
    public static Language selected
    {
        get => _selected;
        set
        {
            _selected = value;
            if (GameRuntime.HasCurrent)
            {
                GameRuntime.Current.Preferences.SetString(PreferenceKey, value.ToString());
            }

            Event_Changed?.Invoke(value);
        }
    }

    /// <summary>Always the first language. Kept as part of the game's designed interface; nothing in this game uses it.</summary>
    public static Language language_key => default;

    /// <summary>The text of <paramref name="key"/> in the selected language; the key itself when the table lacks it.</summary>
    public static string Get(string key)
    {
        var table = GetInstance().languageData;
        if (table is null)
        {
            return key;
        }

        var index = table.keys_id.IndexOf(key);
        if (index < 0 || _selected == Language.English)
        {
            return key;
        }

        // A table edited by hand may lack a language or an entry: the English key reads better than nothing.
        var position = (int)_selected - 1;
        var translations = index < table.keys.Count ? table.keys[index]?.translation : null;
        if (translations is null || position < 0 || position >= translations.Count || string.IsNullOrEmpty(translations[position]))
        {
            return key;
        }

        return translations[position];
    }

    public static bool Exits(string key) => GetInstance().languageData?.keys_id.Contains(key) ?? false;

    /// <summary>The two-letter code of a language name ("Catalan" → "ca"), exact and case-sensitive; null when unknown.</summary>
    public static string? getCode(string? language) =>
        language is not null && language_code.TryGetValue(language, out var code) ? code : null;

    public static List<Language> GetSelectableLanguages() => [.. Enum.GetValues<Language>()];

    public static List<string> GetSelectableLanguagesString() => [.. Enum.GetNames<Language>()];
}
