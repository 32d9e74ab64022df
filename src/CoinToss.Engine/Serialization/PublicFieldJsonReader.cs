/*
 * Turns UTF-8 JSON into an object graph by walking a tree of TypeContract descriptions in step
 * with a forward-only Utf8JsonReader. TryRead builds one reader per call; TryReadRoot moves to the
 * first token, and ReadValue picks a method by contract kind, with ReadSequence and ReadObject
 * calling back into it for nested values. A value method starts with its value's first token
 * current and, on success, ends on its last, so the caller does the next Read. A value of the
 * wrong kind travels up as Outcome.Failed while the levels it passes add their path segments;
 * malformed text raises JsonException, which TryReadRoot turns into an error string.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CoinToss.Engine.Serialization;

/// <summary>Reads values by their contracts. Failures come back as text, never as exceptions.</summary>
internal ref struct PublicFieldJsonReader
{
    /// <summary>
    /// Three results instead of a bool, because a JSON null read for an int or a struct is neither
    /// a value to store nor an error.
    /// </summary>
    private enum Outcome
    {
        /// <summary>
        /// The out value is to be stored, and may itself be null for a reference or nullable type.
        /// </summary>
        Value,
        // JSON null for a field that cannot hold null: the field keeps what its constructor gave it.
        Keep,
        /// <summary>
        /// Fail has set the problem text; callers must return at once, since the token position is
        /// no longer at the end of a value.
        /// </summary>
        Failed,
    }

    /// <summary>
    /// A mutable struct holding the position in the text. Work on this field directly: a copy would
    /// advance on its own and leave this one behind.
    /// </summary>
    private Utf8JsonReader _json;
    /// <summary>
    /// Set by Fail where the mismatch is found, then left alone by the outer levels, which add just
    /// the path.
    /// </summary>
    private string? _problem;
    // Where the problem is, innermost first; filled only on failure, as the reader unwinds.
    private List<string>? _where;

    private PublicFieldJsonReader(ReadOnlySpan<byte> utf8)
    {
        // The depth limit is the writer's own, so whatever the writer accepts can be read back.
        // Deeper nesting, like a comment in the text, raises JsonException, which also bounds the
        // recursion of ReadValue.
        _json = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = PublicFieldJsonWriter.MaximumDepth });
    }

    public static bool TryRead(ReadOnlySpan<byte> utf8, TypeContract contract, out object? value, out string error)
    {
        var reader = new PublicFieldJsonReader(utf8);
        return reader.TryReadRoot(utf8, contract, out value, out error);
    }

    private bool TryReadRoot(ReadOnlySpan<byte> utf8, TypeContract contract, out object? value, out string error)
    {
        value = null;
        try
        {
            // Checked first so that blank text gets a plain message rather than the parser's
            // complaint about missing tokens.
            if (IsBlank(utf8))
            {
                error = "The JSON text is empty.";
                return false;
            }

            _json.Read();

            // Keep counts as success here: the text null read as an int gives true with a null
            // value.
            var outcome = ReadValue(contract, out value);
            if (outcome == Outcome.Failed)
            {
                value = null;
                error = Describe(contract);
                return false;
            }

            // Anything but blanks after the value makes the reader throw: "ok}" is not a record with a tail.
            _json.Read();

            error = string.Empty;
            return true;
        }
        catch (JsonException exception)
        {
            // The value may already be set when the Read after it meets trailing text, so it is
            // cleared again to keep failure and null together.
            value = null;
            error = "Invalid JSON: " + exception.Message;
            return false;
        }
    }

    /// <summary>
    /// These four are the whitespace characters JSON allows. An empty span also gives -1 and so
    /// counts as blank.
    /// </summary>
    private static bool IsBlank(ReadOnlySpan<byte> utf8) => utf8.IndexOfAnyExcept(" \t\r\n"u8) < 0;

    /// <summary>
    /// Segments were added from the inside out, so they are joined backwards: "[2]" then ".points"
    /// under Level_data gives "Level_data.points[2]: " and the problem.
    /// </summary>
    private readonly string Describe(TypeContract root)
    {
        var builder = new StringBuilder(TypeName(root.Type));
        if (_where is not null)
        {
            for (var index = _where.Count - 1; index >= 0; index--)
            {
                builder.Append(_where[index]);
            }
        }

        return builder.Append(": ").Append(_problem).ToString();
    }

    private Outcome ReadValue(TypeContract contract, out object? value)
    {
        value = null;
        if (_json.TokenType == JsonTokenType.Null)
        {
            // Decided before the switch, so the methods below need not handle null. A string or
            // int? field receives null, while an int field yields Keep and stays as it was.
            return contract.IsReference || contract.Kind == ContractKind.Nullable ? Outcome.Value : Outcome.Keep;
        }

        switch (contract.Kind)
        {
            case ContractKind.Boolean:
                if (_json.TokenType is JsonTokenType.True or JsonTokenType.False)
                {
                    value = _json.GetBoolean();
                    return Outcome.Value;
                }

                return Fail("expected true or false");
            case ContractKind.Byte:
            case ContractKind.SignedByte:
            case ContractKind.Int16:
            case ContractKind.UnsignedInt16:
            case ContractKind.Int32:
            case ContractKind.UnsignedInt32:
            case ContractKind.Int64:
            case ContractKind.UnsignedInt64:
                return ReadInteger(contract, out value);
            case ContractKind.Single: return ReadSingle(out value);
            case ContractKind.Double: return ReadDouble(out value);
            case ContractKind.String:
                if (_json.TokenType == JsonTokenType.String)
                {
                    value = _json.GetString();
                    return Outcome.Value;
                }

                return Fail("expected a string, found " + TokenName());
            case ContractKind.DateTime: return ReadDateTime(out value);
            case ContractKind.Enum: return ReadEnum(contract.Type, out value);
            // Null was handled above, and a boxed int? is just a boxed int, so the element's
            // result can be stored in the nullable field as it is.
            case ContractKind.Nullable: return ReadValue(contract.Element!, out value);
            case ContractKind.Array:
            case ContractKind.List:
                return ReadSequence(contract, out value);
            case ContractKind.Object:
                return ReadObject(contract, out value);
            default:
                return Fail("values of type " + TypeName(contract.Type) + " cannot be read");
        }
    }

    private Outcome ReadInteger(TypeContract contract, out object? value)
    {
        value = null;
        if (_json.TokenType != JsonTokenType.Number)
        {
            return Fail("expected a number, found " + TokenName());
        }

        // Box runs only after a successful parse, so value stays null otherwise. The number is
        // boxed as the contract's exact type; 300 for a byte or 1.5 for an int makes TryGet return
        // false and ends in the failure below.
        var parsed = contract.Kind switch
        {
            ContractKind.Byte => _json.TryGetByte(out var number) && Box(number, out value),
            ContractKind.SignedByte => _json.TryGetSByte(out var number) && Box(number, out value),
            ContractKind.Int16 => _json.TryGetInt16(out var number) && Box(number, out value),
            ContractKind.UnsignedInt16 => _json.TryGetUInt16(out var number) && Box(number, out value),
            ContractKind.Int32 => _json.TryGetInt32(out var number) && Box(number, out value),
            ContractKind.UnsignedInt32 => _json.TryGetUInt32(out var number) && Box(number, out value),
            ContractKind.Int64 => _json.TryGetInt64(out var number) && Box(number, out value),
            _ => _json.TryGetUInt64(out var number) && Box(number, out value),
        };
        return parsed
            ? Outcome.Value
            : Fail("expected a whole number that fits " + TypeName(contract.Type) + ", found " + Encoding.UTF8.GetString(_json.ValueSpan));
    }

    private Outcome ReadSingle(out object? value)
    {
        value = null;
        if (_json.TokenType == JsonTokenType.Number)
        {
            // Parsing can round a huge number to infinity and still report success; the finite
            // check turns 1e60 into an error instead of a silent infinity.
            if (_json.TryGetSingle(out var single) && float.IsFinite(single))
            {
                value = single;
                return Outcome.Value;
            }

            return Fail("the number " + Encoding.UTF8.GetString(_json.ValueSpan) + " is out of range for a float");
        }

        // Strings are accepted for the three non-finite spellings alone; "1.5" in quotes still
        // fails as a string.
        if (_json.TokenType == JsonTokenType.String && TryReadNonFinite(out var special))
        {
            value = (float)special;
            return Outcome.Value;
        }

        return Fail("expected a number, found " + TokenName());
    }

    private Outcome ReadDouble(out object? value)
    {
        value = null;
        if (_json.TokenType == JsonTokenType.Number)
        {
            if (_json.TryGetDouble(out var number) && double.IsFinite(number))
            {
                value = number;
                return Outcome.Value;
            }

            return Fail("the number " + Encoding.UTF8.GetString(_json.ValueSpan) + " is out of range for a double");
        }

        if (_json.TokenType == JsonTokenType.String && TryReadNonFinite(out var special))
        {
            value = special;
            return Outcome.Value;
        }

        return Fail("expected a number, found " + TokenName());
    }

    /// <summary>
    /// Matches exactly, case included, the spellings the writer produces. It serves float as well,
    /// since casting these three doubles to float preserves them.
    /// </summary>
    private readonly bool TryReadNonFinite(out double value)
    {
        if (_json.ValueTextEquals("NaN"u8))
        {
            value = double.NaN;
        }
        else if (_json.ValueTextEquals("Infinity"u8))
        {
            value = double.PositiveInfinity;
        }
        else if (_json.ValueTextEquals("-Infinity"u8))
        {
            value = double.NegativeInfinity;
        }
        else
        {
            value = 0;
            return false;
        }

        return true;
    }

    private Outcome ReadDateTime(out object? value)
    {
        value = null;
        if (_json.TokenType != JsonTokenType.String)
        {
            return Fail("expected a date and time as a string, found " + TokenName());
        }

        // The strict ISO 8601 form is tried first, as that is what the writer emits.
        if (_json.TryGetDateTime(out var exact))
        {
            value = exact;
            return Outcome.Value;
        }

        // Servers also send forms such as "2026-01-31 12:00:00"; take any invariant date-time text.
        var text = _json.GetString();
        // RoundtripKind keeps the kind given in the text, so a trailing Z yields a UTC time rather
        // than one converted to local.
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
        {
            value = parsed;
            return Outcome.Value;
        }

        return Fail("\"" + text + "\" is not a date and time");
    }

    private Outcome ReadEnum(Type enumType, out object? value)
    {
        value = null;
        if (_json.TokenType == JsonTokenType.Number)
        {
            // Values above long.MaxValue fit only the unsigned read, hence the separate branch for
            // ulong enums. Enum.ToObject does not check for a named member, so a number without a
            // name is accepted.
            if (Enum.GetUnderlyingType(enumType) == typeof(ulong) ? _json.TryGetUInt64(out var unsigned) && Box(Enum.ToObject(enumType, unsigned), out value)
                                                                     : _json.TryGetInt64(out var signed) && Box(Enum.ToObject(enumType, signed), out value))
            {
                return Outcome.Value;
            }

            return Fail("the number " + Encoding.UTF8.GetString(_json.ValueSpan) + " is not a value of " + TypeName(enumType));
        }

        // Member names are accepted as well as numbers, with matching case.
        if (_json.TokenType == JsonTokenType.String && Enum.TryParse(enumType, _json.GetString(), ignoreCase: false, out var named))
        {
            value = named;
            return Outcome.Value;
        }

        return Fail("expected a number, found " + TokenName());
    }

    private Outcome ReadSequence(TypeContract contract, out object? value)
    {
        value = null;
        if (_json.TokenType != JsonTokenType.StartArray)
        {
            return Fail("expected an array, found " + TokenName());
        }

        var element = contract.Element!;
        // A list is filled directly as its final type. An array needs its length up front, so its
        // items are gathered in a temporary list first.
        var items = contract.Kind == ContractKind.List ? (IList)Activator.CreateInstance(contract.Type)! : new List<object?>();
        // Read returns false at no point inside an open array: the reader was given the whole
        // text, so a cut-off array throws instead.
        while (_json.Read() && _json.TokenType != JsonTokenType.EndArray)
        {
            var outcome = ReadValue(element, out var item);
            if (outcome == Outcome.Failed)
            {
                // The failed item has not been added yet, so the count equals its index.
                return Within("[" + items.Count.ToString(CultureInfo.InvariantCulture) + "]");
            }

            // An array slot has no constructor value to keep, so null becomes the element type's
            // default: [1, null, 3] read as int[] gives 1, 0, 3.
            items.Add(outcome == Outcome.Keep ? DefaultOf(element.Type) : item);
        }

        if (contract.Kind == ContractKind.List)
        {
            value = items;
            return Outcome.Value;
        }

        var array = Array.CreateInstance(element.Type, items.Count);
        for (var index = 0; index < items.Count; index++)
        {
            array.SetValue(items[index], index);
        }

        value = array;
        return Outcome.Value;
    }

    private Outcome ReadObject(TypeContract contract, out object? value)
    {
        value = null;
        if (_json.TokenType != JsonTokenType.StartObject)
        {
            return Fail("expected an object, found " + TokenName());
        }

        // Created before any key is read, so fields without a key hold what the constructor gave
        // them. A struct is boxed here, and SetValue writes into that same box.
        var instance = contract.CreateInstance();
        var fields = contract.Fields;
        var next = 0;
        while (_json.Read() && _json.TokenType == JsonTokenType.PropertyName)
        {
            var field = FindField(fields, ref next);
            if (field is null)
            {
                // Unknown keys are skipped: a newer server may send more than this build knows.
                _json.Skip();
                // Skip has moved past the key's whole value, nested objects and arrays included,
                // so the next Read lands on the next key or the closing brace.
                continue;
            }

            _json.Read();
            var outcome = ReadValue(field.Contract, out var fieldValue);
            if (outcome == Outcome.Failed)
            {
                return Within("." + field.Name);
            }

            if (outcome == Outcome.Value)
            {
                // Runs per occurrence of a key, so with a repeated key the later value wins.
                field.Field.SetValue(instance, fieldValue);
            }
        }

        value = instance;
        return Outcome.Value;
    }

    /// <summary>The field named by the current key; keys usually come in declaration order, so the search starts after the last match.</summary>
    private readonly FieldContract? FindField(FieldContract[] fields, ref int next)
    {
        for (var offset = 0; offset < fields.Length; offset++)
        {
            // With three fields and a match at index 1, next is 2 and the following search tries
            // 2, 0, 1. After the last field next is 3, which wraps to 0. Keys in declaration order
            // thus match at the first try, and any other order is still found.
            var index = (next + offset) % fields.Length;
            if (_json.ValueTextEquals(fields[index].Utf8Name))
            {
                next = index + 1;
                return fields[index];
            }
        }

        return null;
    }

    /// <summary>
    /// Lets a parse and its assignment sit in one &amp;&amp; expression; the bool is there for that
    /// alone.
    /// </summary>
    private static bool Box<TValue>(TValue unboxed, out object? value)
    {
        value = unboxed;
        return true;
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>
    /// The position is a byte offset into the UTF-8 text, not a character index: after one á it is
    /// one higher than the character count. Returning Failed lets callers fail in a single return.
    /// </summary>
    private Outcome Fail(string problem)
    {
        _problem = problem + " (at byte " + _json.TokenStartIndex.ToString(CultureInfo.InvariantCulture) + ")";
        return Outcome.Failed;
    }

    /// <summary>
    /// Called once per level while unwinding, which gives the innermost-first order Describe relies
    /// on.
    /// </summary>
    private Outcome Within(string segment)
    {
        (_where ??= []).Add(segment);
        return Outcome.Failed;
    }

    private readonly string TokenName() => _json.TokenType switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        _ => _json.TokenType.ToString(),
    };

    /// <summary>
    /// Gives readable names for messages, recursing through elements and arguments: List`1 of int
    /// becomes List&lt;Int32&gt;, and an array of those List&lt;Int32&gt;[].
    /// </summary>
    private static string TypeName(Type type) => type.IsArray ? TypeName(type.GetElementType()!) + "[]"
        : type.IsGenericType ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">"
        : type.Name;
}
