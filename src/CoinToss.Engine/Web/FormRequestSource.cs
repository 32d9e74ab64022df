namespace CoinToss.Engine.Web;

/// <summary>
/// Makes a <see cref="FormRequest"/> and finishes it by hand: what fake <see cref="IWebClient"/>s in tests use.
/// </summary>
public sealed class FormRequestSource
{
    /// <param name="onAbandon">Called when the request is disposed before it completed.</param>
    public FormRequestSource(string url, Action? onAbandon = null)
    {
        Request = new FormRequest(url, onAbandon);
    }

    public FormRequest Request { get; }

    /// <summary>Completes the request as a reply of <paramref name="statusCode"/>; a status outside 2xx fails it and drops the body.</summary>
    public bool TrySetReply(int statusCode, string body, string? reasonPhrase = null) =>
        statusCode is >= 200 and <= 299
            ? Request.TrySucceed(statusCode, body)
            : Request.TryFail(FormRequest.DescribeStatus(new Version(1, 1), statusCode, reasonPhrase), statusCode);

    /// <summary>Completes the request as a failure without a reply (a refused connection, say).</summary>
    public bool TrySetFailure(string error) => Request.TryFail(error, 0);
}
