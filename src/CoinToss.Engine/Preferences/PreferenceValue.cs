/*
 * Holds one preference as a type tag and three slots, of which only the one named by the tag
 * counts. The From factories fill that slot and leave the others at zero or null, so a reader
 * checks Kind before taking a value, as PreferenceSection does in TryGet.
 */
namespace CoinToss.Engine.Preferences;

internal enum PreferenceKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>One stored value with its type.</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int integer, float single, string? text)
    {
        Kind = kind;
        Int = integer;
        Float = single;
        Text = text;
    }

    public PreferenceKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    /// <summary>
    /// Null unless Kind is String. FromString does not check its argument, so callers pass non-null
    /// text; PreferenceSection turns null into the empty string first.
    /// </summary>
    public string? Text { get; }

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue FromString(string value) => new(PreferenceKind.String, 0, 0f, value);

    /// <summary>Same type and same content; floats compare by bits so -0 and NaN payloads are kept apart.</summary>
    public bool IsSameAs(PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}
