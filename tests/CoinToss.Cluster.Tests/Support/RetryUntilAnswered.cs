using System.Net;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// What a client does while the database fails over under the nodes: it sends the same request
/// again (same body) after "ERROR 503 TryAgain", a gateway error, a cut connection or an attempt
/// that got no answer, every 100 ms, until it is answered or the time is up. Counts the retries.
/// </summary>
public sealed class RetryUntilAnswered(TimeSpan giveUpAfter, TimeSpan attemptTimeout) : DelegatingHandler(new SocketsHttpHandler())
{
    public const string TryAgain = "ERROR 503 TryAgain";

    private int _retries;
    private int _retriedRequests;
    private int _mostRetries;

    public int Retries => Volatile.Read(ref _retries);

    /// <summary>Requests that needed at least one retry.</summary>
    public int RetriedRequests => Volatile.Read(ref _retriedRequests);

    /// <summary>The most retries one request needed.</summary>
    public int MostRetries => Volatile.Read(ref _mostRetries);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var deadline = DateTime.UtcNow + giveUpAfter;
        for (var attempt = 0; ; attempt++)
        {
            string? body = null;
            HttpStatusCode status = 0;
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
            {
                timeout.CancelAfter(attemptTimeout);
                try
                {
                    using var response = await base.SendAsync(request, timeout.Token);
                    status = response.StatusCode;
                    body = await response.Content.ReadAsStringAsync(timeout.Token);
                }
                catch (HttpRequestException)
                {
                }
                catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
                {
                }
            }

            if (body is not null && status == HttpStatusCode.OK && body != TryAgain)
            {
                if (attempt > 0)
                {
                    Interlocked.Increment(ref _retriedRequests);
                    InterlockedMax(ref _mostRetries, attempt);
                }

                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body), RequestMessage = request };
            }

            if (DateTime.UtcNow > deadline || cancellationToken.IsCancellationRequested)
            {
                throw new HttpRequestException($"no answer after {attempt} retries (last: {(body is null ? "no reply" : $"{(int)status} {body}")})");
            }

            Interlocked.Increment(ref _retries);
            await Task.Delay(100, cancellationToken);
        }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
        {
            if (Interlocked.CompareExchange(ref target, value, seen) == seen)
            {
                return;
            }
        }
    }
}
