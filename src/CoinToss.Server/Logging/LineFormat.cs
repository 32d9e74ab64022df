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
        var line = Prefix(now, Level(level), category, eventId).Append(message);
        if (exception is not null)
        {
            line.Append(' ').Append(exception);
        }

        return line.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').ToString();
    }
}
