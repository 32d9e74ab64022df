using System.Globalization;

namespace Zelqo;

/// <summary>What a reply means, read once when it arrives.</summary>
public enum ReplyKind
{
    /// <summary>No answer (yet): the network or HTTP failed, or nothing was sent; <see cref="ServerReply.Text"/> says why. The default.</summary>
    Unreachable,

    /// <summary>The server answered and did the command; <see cref="ServerReply.Text"/> is its answer.</summary>
    Accepted,

    /// <summary>The server answered with a refusal ("ERROR code Name", or any text holding the error word).</summary>
    Refused,
}

/// <summary>
/// One reply of the backend, parsed once into what it means. Any reply holding the error word is a refusal,
/// whatever else it says (that is how the server marks every refusal, and replies never hold the word
/// otherwise); a refusal of the form "ERROR 409 StaleMove" also gives its code and name.
/// </summary>
public readonly record struct ServerReply(ReplyKind Kind, string Text, int Code, string Name)
{
    public const string ErrorWord = "ERROR";

    public bool IsAccepted => Kind == ReplyKind.Accepted;

    /// <summary>Reads a reply; <paramref name="unreachable"/> when the request never got an answer.</summary>
    public static ServerReply Parse(bool unreachable, string? text)
    {
        var body = text ?? string.Empty;
        if (unreachable)
        {
            return new ServerReply(ReplyKind.Unreachable, body, 0, string.Empty);
        }

        var at = body.IndexOf(ErrorWord, StringComparison.Ordinal);
        if (at < 0)
        {
            return new ServerReply(ReplyKind.Accepted, body, 0, string.Empty);
        }

        // "ERROR 409 StaleMove" gives its code and name; "ERROR LostConnection" or any other form only its text.
        var parts = body[(at + ErrorWord.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length >= 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var code))
        {
            return new ServerReply(ReplyKind.Refused, body, code, parts[1]);
        }

        return new ServerReply(ReplyKind.Refused, body, 0, parts.Length > 0 ? parts[0] : string.Empty);
    }

    /// <summary>True for the refusal <paramref name="code"/> <paramref name="name"/>, as the server sends it whole.</summary>
    public bool Is(int code, string name) => Kind == ReplyKind.Refused && Code == code && string.Equals(Name, name, StringComparison.Ordinal)
        && string.Equals(Text, ErrorWord + " " + code.ToString(CultureInfo.InvariantCulture) + " " + name, StringComparison.Ordinal);
}
