/*
 * Looks up one key under "values" in preferences.json, where each entry is an object holding its
 * value under a type name, "int" or "string". A missing file, key or type name gives null.
 */
using System.Text.Json;

namespace CoinToss.WindowTests.Support;

/// <summary>Reads the plain preferences file a run left in its data folder, as the file holds it.</summary>
internal static class StoredPreferences
{
    public static int? Int(string dataFolder, string key) =>
        Value(dataFolder, key) is { } value && value.TryGetProperty("int", out var number) ? number.GetInt32() : null;

    public static string? Text(string dataFolder, string key) =>
        Value(dataFolder, key) is { } value && value.TryGetProperty("string", out var text) ? text.GetString() : null;

    private static JsonElement? Value(string dataFolder, string key)
    {
        var path = Path.Combine(dataFolder, "preferences.json");
        if (!File.Exists(path))
        {
            return null;
        }

        using var document = JsonDocument.Parse(File.ReadAllText(path));
        // The clone outlives the document, which is disposed on return and would take the element
        // with it.
        return document.RootElement.GetProperty("values").TryGetProperty(key, out var value) ? value.Clone() : null;
    }
}
