using System.Globalization;

namespace CoinToss.Engine.Web;

/// <summary>
/// The real <see cref="IWebClient"/>: URL-encoded form posts over one shared <see cref="HttpClient"/>.
/// </summary>
/// <remarks>
/// Only http and https URLs are sent; anything else completes at once as failed. Redirects are followed as
/// HttpClient does by default (never from https down to http). The reply body of a success is read whole, up to
/// <see cref="MaximumReplyBytes"/>, so a runaway server cannot exhaust memory; an error reply's body is not read.
/// </remarks>
public sealed class HttpFormPost : IWebClient, IDisposable
{
    public const long MaximumReplyBytes = 16L * 1024 * 1024;

    private readonly HttpClient _client;

    public HttpFormPost()
        : this(new SocketsHttpHandler
        {
            // Re-resolve the server's name now and then, so a moved backend is found again without a restart.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.All,
        })
    {
    }

    /// <param name="handler">The message handler to send through (a test double, say); disposed with this client.</param>
    public HttpFormPost(HttpMessageHandler handler)
    {
        _client = new HttpClient(handler, disposeHandler: true)
        {
            // Each request carries its own optional timeout; by default a request waits for as long as it takes.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public FormRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            var refused = new FormRequestSource(url ?? string.Empty);
            refused.TrySetFailure("Not an http or https URL: " + url);
            return refused.Request;
        }

        var cancellation = new CancellationTokenSource();
        var exchange = new Exchange(cancellation);
        var request = new FormRequest(url, exchange.Cancel);
        // A copy: the caller may change its list once this returns, while the form is encoded on the worker.
        var form = fields.ToArray();
        if (timeout is { } limit)
        {
            cancellation.CancelAfter(limit);
        }

        // The exchange finishes on the thread pool; the task itself is never awaited, so nothing may escape it.
        _ = Task.Run(() => SendAsync(request, address, form, exchange, timeout));
        return request;
    }

    public void Dispose() => _client.Dispose();

    private async Task SendAsync(FormRequest request, Uri address, KeyValuePair<string, string>[] form, Exchange exchange, TimeSpan? timeout)
    {
        var token = exchange.Token;
        HttpRequestMessage? message = null;
        try
        {
            // Made here rather than by the caller: the first request of a run loads the HTTP types, a cost
            // the game's first frame (whose start sends the connect) should not wait for.
            message = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new FormUrlEncodedContent(form.Select(field => new KeyValuePair<string?, string?>(field.Key, field.Value ?? string.Empty))),
            };
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.TryFail(FormRequest.DescribeStatus(response.Version, status, response.ReasonPhrase), status);
                return;
            }

            await response.Content.LoadIntoBufferAsync(MaximumReplyBytes, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            request.TrySucceed(status, body);
        }
        catch (OperationCanceledException) when (request.IsDisposed)
        {
            // Abandoned: Dispose has already completed the request.
        }
        catch (OperationCanceledException) when (timeout is { } limit)
        {
            request.TryFail("The request timed out after " + limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s.", 0);
        }
        catch (HttpRequestException exception)
        {
            request.TryFail(exception.Message, (int?)exception.StatusCode ?? 0);
        }
        catch (Exception exception)
        {
            request.TryFail(exception.GetType().Name + ": " + exception.Message, 0);
        }
        finally
        {
            message?.Dispose();
            exchange.Finish();
        }
    }

    /// <summary>The cancellation of one exchange; Dispose of the request may cancel it while the worker is finishing.</summary>
    private sealed class Exchange(CancellationTokenSource cancellation)
    {
        public CancellationToken Token => cancellation.Token;

        public void Cancel()
        {
            try
            {
                cancellation.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The exchange finished first; there is nothing left to cancel.
            }
        }

        // Releases the timer of a timeout at once instead of when it would have fired.
        public void Finish() => cancellation.Dispose();
    }
}
