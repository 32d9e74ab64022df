using System.Globalization;
using System.Net;
using CoinToss.Engine.Routines;

namespace CoinToss.Engine.Web;

/// <summary>
/// One HTTP exchange in flight or done. The network side finishes it on a worker thread; the game sees the
/// outcome only once <see cref="IsComplete"/> reads true, which the main loop polls each frame.
/// </summary>
/// <remarks>
/// Until complete, <see cref="Text"/> and <see cref="Error"/> read "" and <see cref="StatusCode"/> 0.
/// Disposing a request that is still in flight abandons it: the exchange is cancelled and the request completes
/// as failed with <see cref="AbandonedError"/>. A routine stopped while waiting disposes its request this way.
/// </remarks>
public sealed class FormRequest : IAwaitable, IDisposable
{
    public const string AbandonedError = "The request was abandoned.";

    private readonly Action? _abandon;
    private int _claimed;
    private int _disposed;
    // Written last, after every other field, so a main-thread reader that sees it true sees the outcome too.
    private volatile bool _isComplete;
    private bool _succeeded;
    private string _text = string.Empty;
    private string _error = string.Empty;
    private int _statusCode;

    /// <param name="abandon">Cancels the exchange behind the request; called once, when disposed while in flight.</param>
    internal FormRequest(string url, Action? abandon)
    {
        Url = url;
        _abandon = abandon;
    }

    public string Url { get; }

    public bool IsComplete => _isComplete;

    /// <summary>True when the server answered with a success status (2xx).</summary>
    public bool Succeeded => _isComplete && _succeeded;

    /// <summary>The reply body of a successful exchange; "" otherwise (the body of an error reply is not kept).</summary>
    public string Text => _isComplete ? _text : string.Empty;

    /// <summary>
    /// Why the exchange failed: the network's description ("Connection refused (127.0.0.1:80)"), the status line of
    /// an error reply ("HTTP/1.1 500 Internal Server Error"), a timeout or an abandonment; "" on success.
    /// </summary>
    public string Error => _isComplete ? _error : string.Empty;

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public int StatusCode => _isComplete ? _statusCode : 0;

    public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        if (TryFail(AbandonedError, 0))
        {
            _abandon?.Invoke();
        }
    }

    /// <summary>The status line an error reply is described by, e.g. "HTTP/1.1 404 Not Found".</summary>
    public static string DescribeStatus(Version version, int statusCode, string? reasonPhrase)
    {
        var reason = string.IsNullOrEmpty(reasonPhrase) ? ((HttpStatusCode)statusCode).ToString() : reasonPhrase;
        return "HTTP/" + version.ToString(2) + " " + statusCode.ToString(CultureInfo.InvariantCulture) + " " + reason;
    }

    internal bool TrySucceed(int statusCode, string text) => TryComplete(true, statusCode, text, string.Empty);

    internal bool TryFail(string error, int statusCode) => TryComplete(false, statusCode, string.Empty, error);

    // The network side and Dispose may race; whoever claims first decides the outcome.
    private bool TryComplete(bool succeeded, int statusCode, string text, string error)
    {
        if (Interlocked.CompareExchange(ref _claimed, 1, 0) != 0)
        {
            return false;
        }

        _succeeded = succeeded;
        _statusCode = statusCode;
        _text = text;
        _error = error;
        _isComplete = true;
        return true;
    }
}
