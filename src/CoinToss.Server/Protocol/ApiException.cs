namespace CoinToss.Server.Protocol;

/// <summary>Codes of the "ERROR &lt;code&gt; &lt;reason&gt;" replies (HTTP-like, sent with status 200 so the client reads the text).</summary>
public static class ErrorCode
{
    public const int BadRequest = 400;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int Conflict = 409;
    public const int TooLarge = 413;
    public const int UnsupportedMediaType = 415;
    public const int TooManyRequests = 429;
    public const int ServerError = 500;
    public const int LostConnection = 599;
}

/// <summary>A command refused with a reply "ERROR code reason"; nothing it began is written.</summary>
internal sealed class ApiException : Exception
{
    public ApiException(int code, string reason)
        : base(reason)
    {
        Code = code;
        Reason = reason;
    }

    public int Code { get; }

    public string Reason { get; }

    public string Reply => "ERROR " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Reason;

    /// <summary>The exact text the client takes as a lost session.</summary>
    public static ApiException LostConnection() => new(ErrorCode.LostConnection, "LostConnection");

    public static ApiException BadVariables() => new(ErrorCode.BadRequest, "BadVariables");
}
