using CoinToss.App.Backend;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Web;
using Zelqo;

namespace CoinToss.App.Launch;

/// <summary>
/// The backend started on a worker while the window opens and the scene draws. Until it is ready the game's
/// client talks to a stand-in address; its requests wait for the real server (within their own timeouts) and
/// then go to it, so a connect sent in the first frame is answered as soon as the server is up.
/// </summary>
internal sealed class DeferredBackend : IAsyncDisposable
{
    /// <summary>Never resolves (the .invalid domain is reserved), so nothing sent to it can leave the machine.</summary>
    public const string StandInBaseUrl = "http://embedded-backend.invalid/api/";

    private readonly Task<BackendConnection> _start;
    private readonly HttpFormPost _web;

    private DeferredBackend(Task<BackendConnection> start)
    {
        _start = start;
        _web = new HttpFormPost(new StandInAddressHandler(StandInBaseUrl, BaseUrlAsync));
    }

    /// <summary>The client the runtime posts through: it forwards requests made to the stand-in address once the server is up.</summary>
    public IWebClient Web => _web;

    public static DeferredBackend Begin(AppSettings settings, string dataFolder, ILog log)
    {
        // Before any scene is built: the game makes its backend client only when an address is set.
        HTTPServer.DefaultServerPath = StandInBaseUrl;
        HTTPServer.DefaultRequestTimeout = settings.RequestTimeoutSeconds;
        var start = Task.Run(async () =>
        {
            try
            {
                LaunchTrace.Mark("backend: starting");
                var connection = await BackendStarter.StartAsync(settings, dataFolder, log).ConfigureAwait(false);
                LaunchTrace.Mark("backend: ready");
                return connection;
            }
            catch (Exception exception)
            {
                log.Error("Backend: the embedded server did not start: " + exception.Message);
                throw;
            }
        });
        return new DeferredBackend(start);
    }

    private async Task<Uri> BaseUrlAsync(CancellationToken cancellation)
    {
        var connection = await _start.WaitAsync(cancellation).ConfigureAwait(false);
        return new Uri(connection.BaseUrl);
    }

    public async ValueTask DisposeAsync()
    {
        _web.Dispose();
        BackendConnection connection;
        try
        {
            connection = await _start.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Already logged when the start failed; there is nothing to stop.
            return;
        }

        await connection.DisposeAsync().ConfigureAwait(false);
    }
}
