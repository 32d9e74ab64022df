using System.Text;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

public partial class HTTPServer
{
    /// <summary>Between a key and its value (U+2592); never escaped, so a text holding it cannot be read back.</summary>
    internal const char KeyValueSeparator = '\u2592';

    /// <summary>Between two entries (U+2593).</summary>
    internal const char EntrySeparator = '\u2593';

    internal static string DictToString(Dictionary<string, string> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        var text = new StringBuilder();
        foreach (var (key, value) in dict)
        {
            if (text.Length > 0)
            {
                text.Append(EntrySeparator);
            }

            text.Append(key).Append(KeyValueSeparator).Append(value);
        }

        return text.ToString();
    }

    /// <summary>Pieces that are not exactly key and value are skipped; a repeated key keeps its last value.</summary>
    internal static Dictionary<string, string> StringToDict(string? data)
    {
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in (data ?? string.Empty).Split(EntrySeparator))
        {
            var parts = piece.Split(KeyValueSeparator);
            if (parts.Length == 2)
            {
                dict[parts[0]] = parts[1];
            }
        }

        return dict;
    }

    /// <summary>Logs each entry when debugging. Kept as part of the game's designed interface; nothing in this game uses it.</summary>
    internal void PrintDict(Dictionary<string, string> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        foreach (var (key, value) in dict)
        {
            if (debug)
            {
                Log.Info("dict " + key + "=" + value);
            }
        }
    }
}
