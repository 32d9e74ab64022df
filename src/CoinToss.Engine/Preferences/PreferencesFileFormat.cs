/*
 * Turns a section's dictionary into indented JSON and back. Encode wraps each value in an object
 * whose single member is named after its type, and Decode picks the type from that name, so the
 * two must change together. Encode reuses one buffer per instance, so calls must not overlap;
 * PreferenceSection makes them under its lock. Decode is static and reports bad content as
 * InvalidDataException, on which the section moves the file aside and starts empty.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace CoinToss.Engine.Preferences;

/// <summary>
/// The text form of a store, meant to be read by a person:
/// <code>{ "version": 1, "values": { "sa": { "int": 3 }, "uat": { "float": 12.5 }, "coinSelected": { "string": "euro" } } }</code>
/// Floats are written in their shortest exact form; NaN and the infinities as the strings "NaN", "Infinity", "-Infinity".
/// </summary>
internal sealed class PreferencesFileFormat
{
    /// <summary>
    /// Decode accepts this number only: raising it makes existing files count as damaged unless
    /// Decode also learns to read the older layout.
    /// </summary>
    private const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keeping á, ñ, ç readable is the point of a text format.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ArrayBufferWriter<byte> _buffer = new(1024);

    /// <summary>Encodes <paramref name="values"/>; the bytes stay valid until the next call.</summary>
    public ReadOnlyMemory<byte> Encode(Dictionary<string, PreferenceValue> values)
    {
        // Rewinds the buffer but keeps its memory, so this call overwrites the bytes returned by
        // the previous one.
        _buffer.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(_buffer, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("values");
        foreach (var (key, value) in values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteNumber("int", value.Int);
                    break;
                // WriteNumber throws for NaN and the infinities, which JSON numbers cannot
                // express, so the guard leaves them to the next case.
                case PreferenceKind.Float when float.IsFinite(value.Float):
                    writer.WriteNumber("float", value.Float);
                    break;
                case PreferenceKind.Float:
                    // The invariant culture yields exactly the three texts TryParseNonFinite
                    // matches; another culture may use a symbol for infinity.
                    writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("string", value.Text);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
        // The writer holds bytes back until flushed, and its disposal comes only after the return
        // value is taken, so without this the result would be cut short.
        writer.Flush();
        return _buffer.WrittenMemory;
    }

    /// <summary>Reads a file's bytes back into values.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a store of this format.</exception>
    public static Dictionary<string, PreferenceValue> Decode(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            // The kind tests come first because TryGetProperty and GetInt32 throw on the wrong
            // kind. A version of 2 fails here, while 1.5 makes GetInt32 throw a FormatException,
            // converted below.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != Version
                || !root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("not a version " + Version + " preferences document");
            }

            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in entries.EnumerateObject())
            {
                // A name that occurs twice keeps its last value.
                values[entry.Name] = DecodeValue(entry);
            }

            return values;
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException)
        {
            // The InvalidDataExceptions thrown above do not match the filter and pass through with
            // their own message.
            throw new InvalidDataException(exception.Message, exception);
        }
    }

    private static PreferenceValue DecodeValue(JsonProperty entry)
    {
        var element = entry.Value;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("value of \"" + entry.Name + "\" is not an object");
        }

        using var members = element.EnumerateObject();
        if (!members.MoveNext())
        {
            throw new InvalidDataException("value of \"" + entry.Name + "\" is empty");
        }

        // Taken before the second MoveNext, which advances the enumerator. Exactly one member is
        // allowed: {"int": 3, "float": 1} is refused.
        var member = members.Current;
        if (members.MoveNext())
        {
            throw new InvalidDataException("value of \"" + entry.Name + "\" has more than one type");
        }

        // A number must fit its type: "int" with 3.5 or 3000000000 is refused, and so is "float"
        // with 1e39, which is beyond the float range. One refused value rejects the whole
        // document.
        return member.Name switch
        {
            "int" when member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var integer) => PreferenceValue.FromInt(integer),
            "float" when member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetSingle(out var single) && float.IsFinite(single) => PreferenceValue.FromFloat(single),
            "float" when member.Value.ValueKind == JsonValueKind.String && TryParseNonFinite(member.Value.GetString(), out var special) => PreferenceValue.FromFloat(special),
            "string" when member.Value.ValueKind == JsonValueKind.String => PreferenceValue.FromString(member.Value.GetString()!),
            _ => throw new InvalidDataException("value of \"" + entry.Name + "\" is not an int, float or string"),
        };
    }

    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        // Unknown text became 0, which is finite, so "12.5" in quotes gives false.
        return !float.IsFinite(value);
    }
}
