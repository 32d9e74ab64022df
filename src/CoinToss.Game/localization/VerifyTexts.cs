/*
 * Appends its rows to the caller's table and returns that table, so it can join a chain of such
 * calls in any position.
 */
namespace Parlim;

/// <summary>The texts of verified tosses and the world's coin, with their Spanish and Catalan.</summary>
public static class VerifyTexts
{
    /// <summary>
    /// Case matters in the lookup: "heads" here and "Heads" in GameTexts are separate keys.
    /// Singular "toss" and plural "tosses" have their own rows because Get does no plural handling.
    /// </summary>
    public static LanguageData AddTo(LanguageData table) => table
        .Add("Verified", "Verificado", "Verificat")
        .Add("Not verified", "No verificado", "No verificat")
        .Add("Checking…", "Comprobando…", "Comprovant…")
        .Add("Seed does not match its commitment", "La semilla no coincide con su compromiso", "La llavor no coincideix amb el seu compromís")
        .Add("Refused by the server", "Rechazado por el servidor", "Rebutjat pel servidor")
        .Add("World", "Mundo", "Món")
        .Add("toss", "lanzamiento", "llançament")
        .Add("tosses", "lanzamientos", "llançaments")
        .Add("heads", "caras", "cares")
        .Add("Player seed", "Semilla del jugador", "Llavor del jugador")
        .Add("New seed", "Nueva semilla", "Nova llavor");
}
