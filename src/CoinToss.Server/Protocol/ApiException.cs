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
    public const int ServiceUnavailable = 503;
    public const int InsufficientStorage = 507;
    public const int LostConnection = 599;
}

/// <summary>A command refused with a reply "ERROR code reason"; nothing it began is written.</summary>
internal sealed class ApiException : Exception
{
    public ApiException(Refusal refusal, string? detail = null)
        : base(refusal.Reason)
    {
        Refusal = refusal;
        Reply = refusal.Reply(detail);
    }

    public Refusal Refusal { get; }

    public int Code => Refusal.Code;

    public string Reason => Refusal.Reason;

    public string Reply { get; }

    /// <summary>The exact text the client takes as a lost session.</summary>
    public static ApiException LostConnection() => new(Refusal.LostConnection);

    public static ApiException BadVariables() => new(Refusal.BadVariables);
}
