/*
 * Appends rows to a translation table the caller passes in and returns that same table, so calls
 * can be chained. GameTexts.Create runs it first, on an empty table, which puts these rows ahead
 * of the general game texts. LanguageManager.Get later searches the table for the English text and
 * picks the Spanish or Catalan string by its position in the row. The class keeps no state of its
 * own.
 */
namespace Parlim;

/// <summary>The texts of the session history, the replay codes and the fairness audit, with their Spanish and Catalan.</summary>
public static class FairnessTexts
{
    /// <summary>
    /// Each row gives Spanish before Catalan because Get reads position (int)_selected - 1. For
    /// "T", at index 1, Catalan is 2, so position 1 yields "Cr"; in English the key "T" itself is
    /// shown. Keys match exactly, so "Tossing…" is found only with the single ellipsis character.
    /// Add does not check for duplicates and the search stops at the first match, so a repeated key
    /// further down would never be reached.
    /// </summary>
    public static LanguageData AddTo(LanguageData table) => table
        // The chips' letters: heads and tails start alike in Spanish (cara, cruz) and Catalan (cara, creu).
        .Add("H", "Ca", "Ca")
        .Add("T", "Cr", "Cr")
        .Add("E", "Ct", "Ct")
        .Add("Last 20", "Últimas 20", "Últimes 20")
        .Add("Reset", "Reiniciar", "Reinicia")
        .Add("Export CSV", "Exportar CSV", "Exporta CSV")
        .Add("Saved to", "Guardado en", "Desat a")
        .Add("Could not save the session", "No se pudo guardar la sesión", "No s'ha pogut desar la sessió")
        .Add("Replay code", "Código de repetición", "Codi de repetició")
        .Add("Replay", "Repetir", "Repeteix")
        .Add("Copy", "Copiar", "Copia")
        .Add("Is this coin fair?", "¿Es justa esta moneda?", "És justa aquesta moneda?")
        .Add("Tosses of the table's own physics, thrown unseen", "Lanzamientos con la misma física de la mesa, sin mostrarlos", "Llançaments amb la mateixa física de la taula, sense mostrar-los")
        .Add("Choose how many tosses", "Elige cuántos lanzamientos", "Tria quants llançaments")
        .Add("Tossing…", "Lanzando…", "Llançant…")
        .Add("The audit failed", "La auditoría falló", "L'auditoria ha fallat")
        .Add("Cancelled", "Cancelada", "Cancel·lada")
        .Add("Done", "Terminada", "Acabada")
        .Add("tosses/s", "lanzamientos/s", "llançaments/s")
        .Add("threads", "hilos", "fils")
        .Add("Heads share as the tosses ran, in a fair coin's 95 % band", "Proporción de caras y franja del 95 % de una moneda justa", "Proporció de cares i franja del 95 % d'una moneda justa")
        .Add("Runs of equal faces: this coin (gold) and a fair coin (blue)", "Rachas de caras iguales: esta moneda (oro) y una justa (azul)", "Ratxes de cares iguals: aquesta moneda (or) i una de justa (blau)")
        .Add("Heads share", "Proporción de caras", "Proporció de cares")
        .Add("95 % interval", "Intervalo del 95 %", "Interval del 95 %")
        .Add("χ² p-value", "Valor p de χ²", "Valor p de χ²")
        .Add("unlikely for a fair coin", "improbable en una moneda justa", "improbable en una moneda justa")
        .Add("as a fair coin gives", "como una moneda justa", "com una moneda justa")
        .Add("Same side", "Mismo lado", "Mateix costat")
        .Add("real coin", "moneda real", "moneda real")
        .Add("Edges", "Cantos", "Cantells")
        .Add("Unsettled", "Sin reposar", "Sense reposar");
}
