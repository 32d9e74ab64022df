using System.Text;

namespace CoinToss.Server.Wire;

/// <summary>
/// The client takes any reply that holds the word "ERROR" for an error reply, so a player's own text
/// (a device name, a level state) must never spell it out. Only where the word would appear is its
/// first letter written as the JSON escape \u0045, which every JSON reader turns back into E: other
/// text goes out as it is stored. The word can also end an escape the serializer wrote (U+000E is
/// "\u000E"), so the hex digits of escapes before the word are written in lower case, which reads alike.
/// </summary>
internal static class ErrorWordEscaping
{
    private const string Word = "ERROR";

    /// <summary>The JSON text with no "ERROR" in it, meaning the same; most texts come back as they are.</summary>
    public static string Apply(string json)
    {
        if (!json.Contains(Word, StringComparison.Ordinal))
        {
            return json;
        }

        var written = new StringBuilder(json.Length + 16);
        var i = 0;
        while (i < json.Length)
        {
            var c = json[i];
            if (c == '\\' && i + 1 < json.Length)
            {
                // An escape is copied whole, the four hex digits of a \uXXXX one in lower case.
                written.Append(c).Append(json[i + 1]);
                i += 2;
                if (json[i - 1] == 'u')
                {
                    for (var end = Math.Min(i + 4, json.Length); i < end; i++)
                    {
                        written.Append(char.ToLowerInvariant(json[i]));
                    }
                }
            }
            else if (c == 'E' && json.AsSpan(i).StartsWith(Word, StringComparison.Ordinal))
            {
                written.Append("\\u0045");
                i++;
            }
            else
            {
                written.Append(c);
                i++;
            }
        }

        return written.ToString();
    }
}
