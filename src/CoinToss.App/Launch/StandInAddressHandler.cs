namespace CoinToss.App.Launch;

/// <summary>
/// Sends requests addressed below a stand-in base URL to the real base URL once that is known; other requests
/// pass through unchanged. A request waits for the address for as long as its own timeout allows.
/// </summary>
internal sealed class StandInAddressHandler : DelegatingHandler
{
    private readonly string _standIn;
    private readonly Func<CancellationToken, Task<Uri>> _realBase;

    public StandInAddressHandler(string standInBaseUrl, Func<CancellationToken, Task<Uri>> realBase)
        : base(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.All,
        })
    {
        _standIn = standInBaseUrl;
        _realBase = realBase;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var address = request.RequestUri?.AbsoluteUri;
        if (address is not null && address.StartsWith(_standIn, StringComparison.Ordinal))
        {
            Uri real;
            try
            {
                real = await _realBase(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                throw new HttpRequestException("The backend did not start: " + exception.Message, exception);
            }

            request.RequestUri = new Uri(real.AbsoluteUri + address[_standIn.Length..]);
        }

        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
