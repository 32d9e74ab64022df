using System.Globalization;

namespace CoinToss.Server.Protocol;

/// <summary>Reading the "v" variables: plain decimal numbers and "," separated fields.</summary>
internal static class Variables
{
    public const int MaxNameLength = 64;

    public static int Int(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || text.Length > 11 ||
            !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw ApiException.BadVariables();
        }

        return value;
    }

    public static long Id(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || text.Length > 19 ||
            !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
        {
            throw ApiException.BadVariables();
        }

        return value;
    }

    /// <summary>Splits into exactly <paramref name="count"/> fields; the middle one may itself hold commas.</summary>
    public static string[] Fields(string variables, int count, int middle)
    {
        var parts = variables.Split(',');
        if (parts.Length < count)
        {
            throw ApiException.BadVariables();
        }

        if (parts.Length == count)
        {
            return parts;
        }

        var extra = parts.Length - count;
        var fields = new string[count];
        for (var i = 0; i < middle; i++)
        {
            fields[i] = parts[i];
        }

        fields[middle] = string.Join(',', parts, middle, extra + 1);
        for (var i = middle + 1; i < count; i++)
        {
            fields[i] = parts[i + extra];
        }

        return fields;
    }

    /// <summary>A game server name or game name: bounded, and not empty when required.</summary>
    public static string Name(string text, bool required)
    {
        // PostgreSQL refuses a NUL inside text outright, where SQLite would store it.
        if (text.Length > MaxNameLength || (required && text.Length == 0) || text.Contains('\0', StringComparison.Ordinal))
        {
            throw ApiException.BadVariables();
        }

        return text;
    }
}
