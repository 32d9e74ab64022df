/*
 * A small value record that Level_data nests, copies and compares field by field.
 */
namespace Zelqo;

/// <summary>Free-form state saved with a level score.</summary>
public class Level_state : HTTPServer_data
{
    public string? stringvar;
    public int intvar;
    public float floatvar;

    public Level_state()
    {
    }

    public Level_state(Level_state other)
    {
        ArgumentNullException.ThrowIfNull(other);
        stringvar = other.stringvar;
        intvar = other.intvar;
        floatvar = other.floatvar;
    }

    public static Level_state? FromJSON(string json) => Parse<Level_state>(json);

    /// <summary>
    /// Floats must match exactly, with no tolerance; Equals, unlike ==, also treats NaN as equal to
    /// NaN.
    /// </summary>
    public bool Same(Level_state? other) =>
        other is not null
        && string.Equals(stringvar, other.stringvar, StringComparison.Ordinal)
        && intvar == other.intvar
        && floatvar.Equals(other.floatvar);

    /// <summary>
    /// Only the numbers vary, with both range ends possible; the text is fixed.
    /// </summary>
    public void RandomValues()
    {
        stringvar = "Random";
        intvar = BackendRuntime.Range(500, 9999);
        floatvar = BackendRuntime.Range(0f, 10f);
    }
}
