using System.Globalization;
using System.Text;

namespace CoinToss.Server.Logging;

/// <summary>
/// The one-line form of a log entry: "2026-12-24T05:26:42.591Z info: Category[1] message", the
/// layout of the framework's single-line console format with UTC time stamps.
/// </summary>
internal static class LineFormat
{
    public static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    public static StringBuilder Prefix(DateTimeOffset now, string level, string category, int eventId) =>
        new StringBuilder(128)
            .Append(now.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(level).Append(": ").Append(category)
            .Append('[').Append(eventId.ToString(CultureInfo.InvariantCulture)).Append("] ");

    /// <summary>The whole line; line breaks inside the message or the exception become spaces.</summary>
    public static string Line(DateTimeOffset now, LogLevel level, string category, int eventId, string message, Exception? exception)
    {
        // One line per request passes here: formatted straight into the final string, and scanned
        // for line breaks once rather than replaced in four passes.
        var line = string.Create(CultureInfo.InvariantCulture, stackalloc char[256],
            $"{now.UtcDateTime:yyyy-MM-ddTHH:mm:ss.fff'Z'} {Level(level)}: {category}[{eventId}] {message}{(exception is null ? "" : " ")}{exception}");
        return line.AsSpan().IndexOfAny('\r', '\n') < 0 ? line : line.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');
    }
}
