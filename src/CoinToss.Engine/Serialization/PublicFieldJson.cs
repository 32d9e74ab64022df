using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace CoinToss.Engine.Serialization;

/// <summary>
/// JSON of public fields, the way game engines serialise plain data classes: one JSON object per class whose keys
/// are the public instance field names, in declaration order (base class fields first). Properties are not written.
/// </summary>
/// <remarks>
/// <para>What is written: bool; the integer types (byte to ulong) as JSON integers; float and double as the
/// shortest number that reads back to the same bits, in invariant form (NaN and the infinities, which JSON lacks,
/// as the strings "NaN", "Infinity", "-Infinity"); string; <see cref="DateTime"/> as an ISO 8601 round-trip
/// string; enums as their numbers; nullable value types; one-dimensional arrays and <see cref="List{T}"/> of any of
/// these; and nested classes or structs.</para>
/// <para>A class is serialisable when it is concrete and has a public parameterless constructor; no attribute
/// is needed (a forgotten attribute would silently drop data). Fields marked <see cref="NonSerializedAttribute"/>,
/// readonly fields and constants are left out, as are fields of types outside the list above (dictionaries,
/// delegates, <see cref="object"/>, char, decimal) and arrays or lists of them.</para>
/// <para>Null references are written as their empty form: a null string as "", a null array or list as [], a null
/// nested object as an object of its defaults (what its parameterless constructor gives); a class that contains
/// itself writes null at the point where the default would repeat. A cyclic object graph cannot be written and
/// throws <see cref="InvalidOperationException"/>.</para>
/// <para>Reading creates the object with its parameterless constructor and sets only the fields whose keys are
/// present: unknown keys are ignored, missing ones keep their defaults, a JSON null sets a reference field to null
/// and leaves a value field unchanged. Text that is not valid JSON, or a value of the wrong kind for its field, gives
/// a failure with a description; nothing is thrown to the caller.</para>
/// <para>Per-type field lists are built once and cached; safe to call from any thread.</para>
/// </remarks>
public static class PublicFieldJson
{
    /// <summary>The JSON text of <paramref name="value"/>; "null" for null.</summary>
    /// <exception cref="NotSupportedException">The value's type is not one listed in the remarks.</exception>
    /// <exception cref="InvalidOperationException">The object graph contains a cycle.</exception>
    public static string ToJson(object? value, bool indented = false)
    {
        if (value is null)
        {
            return "null";
        }

        return PublicFieldJsonWriter.Write(value, TypeContract.For(value.GetType()), indented);
    }

    /// <summary>The object read from <paramref name="json"/>, or null when the text is not JSON of a <typeparamref name="T"/>.</summary>
    public static T? FromJson<T>(string json) where T : class =>
        TryFromJson(json, typeof(T), out var value, out _) ? value as T : null;

    public static bool TryFromJson<T>(string json, [NotNullWhen(true)] out T? value, out string error) where T : class
    {
        if (TryFromJson(json, typeof(T), out var read, out error) && read is T typed)
        {
            value = typed;
            return true;
        }

        if (error.Length == 0)
        {
            error = "The JSON text is null.";
        }

        value = null;
        return false;
    }

    /// <summary>
    /// Reads <paramref name="json"/> as a <paramref name="type"/>. On failure <paramref name="value"/> is null and
    /// <paramref name="error"/> says what is wrong and where (for example "Level_data.points: expected a number…").
    /// A JSON null reads as a null value.
    /// </summary>
    public static bool TryFromJson(string? json, Type type, out object? value, out string error)
    {
        ArgumentNullException.ThrowIfNull(type);
        value = null;
        if (json is null)
        {
            error = "The JSON text is missing (null).";
            return false;
        }

        var contract = TypeContract.For(type);
        if (contract.Kind == ContractKind.Unsupported)
        {
            error = "Values of type " + type + " cannot be read from JSON.";
            return false;
        }

        var byteCount = Encoding.UTF8.GetMaxByteCount(json.Length);
        var rented = ArrayPool<byte>.Shared.Rent(byteCount);
        try
        {
            var length = Encoding.UTF8.GetBytes(json, rented);
            return PublicFieldJsonReader.TryRead(rented.AsSpan(0, length), contract, out value, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
