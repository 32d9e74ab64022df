/*
 * Extends a given translation table with whole sentences and sentence fragments, then returns the
 * same table for further chaining. It only appends, so rows already present keep their indexes and
 * win over a repeated key. The strings are looked up one by one through LanguageManager.Get, with
 * no placeholders to fill in.
 */
namespace Parlim;

/// <summary>The texts of the best-streak standing and of a seed typed by hand, with their Spanish and Catalan.</summary>
public static class StandingTexts
{
    /// <summary>
    /// "Ahead of" and "of players" are separate rows, and the Spanish "del" and Catalan "del"
    /// already contain an article, so the wording depends on what is shown after them. The seed
    /// rule states its limits, 2 to 64 digits and an even count, inside the key and both
    /// translations: changing them means editing all three strings and the caller's key, or the
    /// lookup misses and English appears.
    /// </summary>
    public static LanguageData AddTo(LanguageData table) => table
        .Add("Best streak", "Mejor racha", "Millor ratxa")
        .Add("Your best verified streak", "Tu mejor racha verificada", "La teva millor ratxa verificada")
        .Add("Ahead of", "Por delante del", "Per davant del")
        .Add("of players", "de los jugadores", "dels jugadors")
        .Add("Level with every other player", "Empatado con todos los demás jugadores", "Empatat amb tots els altres jugadors")
        .Add("Nobody else has a verified streak yet", "Nadie más tiene aún una racha verificada", "Ningú més no té encara una ratxa verificada")
        .Add("Players around you", "Jugadores a tu alrededor", "Jugadors al teu voltant")
        .Add("you", "tú", "tu")
        .Add("Offline: your standing shows once the game is connected", "Sin conexión: tu posición se verá cuando el juego se conecte",
            "Sense connexió: la teva posició es veurà quan el joc es connecti")
        .Add("Asking the server…", "Preguntando al servidor…", "Preguntant al servidor…")
        .Add("No verified streak yet: verified tosses in a row landing one face make one",
            "Aún no tienes racha verificada: la forman lanzamientos verificados seguidos que caen de la misma cara",
            "Encara no tens cap ratxa verificada: la formen llançaments verificats seguits que cauen de la mateixa cara")
        .Add("The server did not answer with a standing", "El servidor no ha respondido con una posición", "El servidor no ha respost amb una posició")
        .Add("Your own seed (hex)", "Tu propia semilla (hex)", "La teva pròpia llavor (hex)")
        .Add("Use", "Usar", "Usa")
        .Add("Seed set", "Semilla guardada", "Llavor desada")
        .Add("A seed is 2 to 64 hexadecimal digits (0–9, a–f), an even number of them",
            "Una semilla son de 2 a 64 cifras hexadecimales (0–9, a–f), en número par",
            "Una llavor són de 2 a 64 xifres hexadecimals (0–9, a–f), en nombre parell");
}
