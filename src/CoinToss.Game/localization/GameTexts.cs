/*
 * Builds a new translation table by chaining rows onto the one FairnessTexts has filled. The
 * result has the shape LanguageManager.Get reads from its languageData: English keys in one list,
 * and in a parallel list their translations. The English text doubles as the fallback, shown when
 * a key or its translation is missing.
 */
namespace Parlim;

/// <summary>Every text the game shows, keyed by its English form, with its Spanish and Catalan translations.</summary>
public static class GameTexts
{
    /// <summary>
    /// Every call makes a separate table. The fairness rows take indexes 0 to 30, so "Play" lands
    /// at 31. Lookup is exact: "Selected" and "Selected: " with its colon and trailing space are
    /// different keys, as are "Edge" and "Edge!". Rewording a key here without changing its callers
    /// leaves them showing untranslated English.
    /// </summary>
    public static LanguageData Create() => FairnessTexts.AddTo(new LanguageData())
        .Add("Play", "Jugar", "Jugar")
        .Add("Coins", "Monedas", "Monedes")
        .Add("Options", "Opciones", "Opcions")
        .Add("Back", "Volver", "Tornar")
        .Add("Select", "Elegir", "Triar")
        .Add("Selected", "Elegida", "Triada")
        .Add("Buy", "Comprar", "Comprar")
        .Add("Watch ad to unlock", "Mira un anuncio para desbloquear", "Mira un anunci per desbloquejar")
        .Add("Premium", "Prémium", "Prèmium")
        .Add("Sound", "Sonido", "So")
        .Add("Vibration", "Vibración", "Vibració")
        .Add("Language", "Idioma", "Idioma")
        .Add("English", "Inglés", "Anglès")
        .Add("Spanish", "Español", "Castellà")
        .Add("Catalan", "Catalán", "Català")
        .Add("Choose your coin", "Elige tu moneda", "Tria la teva moneda")
        .Add("Press and hold the coin, then let go", "Mantén pulsada la moneda y suéltala", "Mantén premuda la moneda i deixa-la anar")
        .Add("Loading...", "Cargando...", "Carregant...")
        .Add("Main menu", "Menú principal", "Menú principal")
        .Add("flips:", "lanzamientos:", "llançaments:")
        .Add("Selected: ", "Elegida: ", "Triada: ")
        .Add("Heads", "Cara", "Cara")
        .Add("Tails", "Cruz", "Creu")
        .Add("Edge!", "¡Canto!", "Cantell!")
        .Add("Edge", "Canto", "Cantell")
        .Add("Streak", "Racha", "Ratxa")
        .Add("Longest", "Mejor racha", "Millor ratxa")
        .Add("Quit the game?", "¿Salir del juego?", "Vols sortir del joc?")
        .Add("Quit", "Salir", "Surt")
        .Add("Cancel", "Cancelar", "Cancel·la");
}
