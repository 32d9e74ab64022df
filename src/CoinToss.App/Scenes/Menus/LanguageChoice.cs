using Parlim;

namespace CoinToss.App.Scenes.Menus;

/// <summary>The interface language a start begins with: the system's when the game speaks it, else English.</summary>
public static class LanguageChoice
{
    /// <param name="systemLanguage">The English name of the desktop's language, as the device info states it ("Spanish").</param>
    public static Language FromSystem(string systemLanguage) =>
        Enum.TryParse<Language>(systemLanguage, ignoreCase: false, out var language) && Enum.IsDefined(language) ? language : Language.English;
}
