/*
 * Writes an object graph as JSON text by following a TypeContract tree, the counterpart of
 * PublicFieldJsonReader. Write takes the thread's cached writer, WriteRoot prepares the buffer and
 * the Utf8JsonWriter, and WriteValue dispatches on the contract kind, recursing through
 * WriteSequence and WriteObject. Two pieces of state accompany the recursion: a depth count that
 * stops cycles, and the list of types whose defaults are being written in place of null. Write
 * resets both afterwards, even when writing throws.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace CoinToss.Engine.Serialization;

/// <summary>Writes values by their contracts. One per thread is reused, so writing allocates little beyond the result.</summary>
internal sealed class PublicFieldJsonWriter
{
    /// <summary>Nesting beyond this is taken for a reference cycle.</summary>
    public const int MaximumDepth = 64;

    /// <summary>
    /// SkipValidation turns off the writer's own structure checks, so start and end calls in this
    /// class must pair up and every property name needs a value.
    /// </summary>
    private static readonly JsonWriterOptions CompactOptions = new()
    {
        // The text goes to our backend, never into a web page: keep á, ñ, ç as they are rather than \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonWriterOptions IndentedOptions = CompactOptions with { Indented = true };

    /// <summary>
    /// Null while a write is running on this thread, so a nested call cannot touch the buffer in
    /// use.
    /// </summary>
    [ThreadStatic]
    private static PublicFieldJsonWriter? _cached;

    /// <summary>
    /// Keeps its memory between calls and grows to the largest text written so far.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    // Types whose default stands in for a null reference right now; a type that holds itself would otherwise never end.
    private readonly List<Type> _defaultsInProgress = [];
    /// <summary>
    /// Kept for reuse by compact writes; an indented write makes its own, because options are fixed
    /// at construction.
    /// </summary>
    private Utf8JsonWriter? _compact;
    /// <summary>
    /// Arrays and objects currently open, counted together.
    /// </summary>
    private int _depth;

    public static string Write(object? value, TypeContract contract, bool indented)
    {
        // A constructor run for a default value might itself write JSON; it then gets a writer of its own.
        var writer = _cached ?? new PublicFieldJsonWriter();
        _cached = null;
        try
        {
            return writer.WriteRoot(value, contract, indented);
        }
        finally
        {
            // After a normal write both are already back to empty and zero; after an exception
            // they are not, and leftovers would make the next write emit null or hit the depth
            // limit too early.
            writer._defaultsInProgress.Clear();
            writer._depth = 0;
            _cached = writer;
        }
    }

    private string WriteRoot(object? value, TypeContract contract, bool indented)
    {
        _buffer.ResetWrittenCount();
        Utf8JsonWriter json;
        if (indented)
        {
            json = new Utf8JsonWriter(_buffer, IndentedOptions);
        }
        else
        {
            json = _compact ??= new Utf8JsonWriter(_buffer, CompactOptions);
            // Also discards whatever an earlier write that threw left pending in the reused
            // writer.
            json.Reset(_buffer);
        }

        try
        {
            WriteValue(json, value, contract);
            // Utf8JsonWriter holds its last bytes back until flushed; without this the buffer
            // would miss the end of the text.
            json.Flush();
            return Encoding.UTF8.GetString(_buffer.WrittenSpan);
        }
        finally
        {
            if (indented)
            {
                json.Dispose();
            }
        }
    }

    private void WriteValue(Utf8JsonWriter json, object? value, TypeContract contract)
    {
        switch (contract.Kind)
        {
            case ContractKind.Boolean: json.WriteBooleanValue((bool)value!); break;
            case ContractKind.Byte: json.WriteNumberValue((byte)value!); break;
            case ContractKind.SignedByte: json.WriteNumberValue((sbyte)value!); break;
            case ContractKind.Int16: json.WriteNumberValue((short)value!); break;
            case ContractKind.UnsignedInt16: json.WriteNumberValue((ushort)value!); break;
            case ContractKind.Int32: json.WriteNumberValue((int)value!); break;
            case ContractKind.UnsignedInt32: json.WriteNumberValue((uint)value!); break;
            case ContractKind.Int64: json.WriteNumberValue((long)value!); break;
            case ContractKind.UnsignedInt64: json.WriteNumberValue((ulong)value!); break;
            case ContractKind.Single: WriteSingle(json, (float)value!); break;
            case ContractKind.Double: WriteDouble(json, (double)value!); break;
            case ContractKind.String: json.WriteStringValue((string?)value ?? string.Empty); break;
            case ContractKind.DateTime: json.WriteStringValue((DateTime)value!); break;
            case ContractKind.Enum: WriteEnum(json, value!, contract.Type); break;
            case ContractKind.Nullable:
                if (value is null)
                {
                    json.WriteNullValue();
                }
                else
                {
                    // A boxed nullable is a box of the underlying value, so the element's contract
                    // can unbox it directly.
                    WriteValue(json, value, contract.Element!);
                }

                break;
            case ContractKind.Array:
            case ContractKind.List:
                WriteSequence(json, (IList?)value, contract.Element!);
                break;
            case ContractKind.Object:
                WriteObject(json, value, contract);
                break;
            default:
                throw new NotSupportedException("Values of type " + contract.Type + " cannot be written as JSON.");
        }
    }

    // Shortest text that parses back to the same bits; JSON has no NaN or infinities, so those are written as strings.
    private static void WriteSingle(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value))
        {
            json.WriteNumberValue(value);
        }
        else
        {
            // The invariant culture gives "NaN", "Infinity" and "-Infinity", the spellings
            // TryReadNonFinite looks for; another culture could give symbols it would not
            // recognise.
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void WriteDouble(Utf8JsonWriter json, double value)
    {
        if (double.IsFinite(value))
        {
            json.WriteNumberValue(value);
        }
        else
        {
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void WriteEnum(Utf8JsonWriter json, object value, Type enumType)
    {
        // Convert.ToInt64 throws for values above long.MaxValue, so ulong enums take the unsigned
        // route.
        if (Enum.GetUnderlyingType(enumType) == typeof(ulong))
        {
            json.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        }
        else
        {
            json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A null sequence still opens and closes, giving []. The depth is lowered only on the normal
    /// path; after an exception Write resets it.
    /// </summary>
    private void WriteSequence(Utf8JsonWriter json, IList? items, TypeContract element)
    {
        Enter();
        json.WriteStartArray();
        if (items is not null)
        {
            for (var index = 0; index < items.Count; index++)
            {
                WriteValue(json, items[index], element);
            }
        }

        json.WriteEndArray();
        _depth--;
    }

    /// <summary>
    /// A null is replaced by a fresh default instance, unless one of the same type is already being
    /// written. For a class Node whose sole field Next is null by default, a new Node becomes
    /// {"Next":{"Next":null}}: the first null gets a default, the one inside it finds Node in the
    /// list.
    /// </summary>
    private void WriteObject(Utf8JsonWriter json, object? instance, TypeContract contract)
    {
        var standsInForNull = false;
        if (instance is null)
        {
            if (_defaultsInProgress.Contains(contract.Type))
            {
                json.WriteNullValue();
                return;
            }

            standsInForNull = true;
            _defaultsInProgress.Add(contract.Type);
            instance = contract.CreateInstance();
        }

        Enter();
        json.WriteStartObject();
        foreach (var field in contract.Fields)
        {
            json.WritePropertyName(field.EncodedName);
            WriteValue(json, field.Field.GetValue(instance), field.Contract);
        }

        json.WriteEndObject();
        _depth--;
        if (standsInForNull)
        {
            // Defaults nest, and inner ones have removed themselves by now, so the last entry is
            // this call's own type.
            _defaultsInProgress.RemoveAt(_defaultsInProgress.Count - 1);
        }
    }

    private void Enter()
    {
        // Level 64 passes and level 65 throws, the same limit the reader applies. A cycle
        // therefore ends in an exception that can be caught, not in a stack overflow.
        if (++_depth > MaximumDepth)
        {
            throw new InvalidOperationException("Objects nest deeper than " + MaximumDepth + " levels; a reference cycle cannot be written as JSON.");
        }
    }
}
