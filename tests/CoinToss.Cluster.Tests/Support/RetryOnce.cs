using System.Net;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// What a client of the balancer may do when a node dies under it: send the request once more after
/// a refused or cut connection or a gateway error. Counts the retries and the requests that failed twice.
/// </summary>
public sealed class RetryOnce() : DelegatingHandler(new SocketsHttpHandler())
{
    private int _retries;
    private int _failedTwice;

    public int Retries => Volatile.Read(ref _retries);

    public int FailedTwice => Volatile.Read(ref _failedTwice);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (!IsGatewayFault(response.StatusCode))
            {
                return response;
            }

            response.Dispose();
        }
        catch (HttpRequestException)
        {
        }

        Interlocked.Increment(ref _retries);
        try
        {
            var again = await base.SendAsync(request, cancellationToken);
            if (IsGatewayFault(again.StatusCode))
            {
                Interlocked.Increment(ref _failedTwice);
            }

            return again;
        }
        catch (HttpRequestException)
        {
            Interlocked.Increment(ref _failedTwice);
            throw;
        }
    }

    private static bool IsGatewayFault(HttpStatusCode status) =>
        status is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout;
}
