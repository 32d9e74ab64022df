namespace Parlim;

/// <summary>Each interface language as its own speakers write it, for the language list.</summary>
public static class LanguageNames
{
    public static string Native(Language language) => language switch
    {
        Language.Spanish => "Español",
        Language.Catalan => "Català",
        _ => "English",
    };
}
