using CoinToss.Server.Metrics;

namespace CoinToss.Server.Hosting;

/// <summary>
/// The operators' listener: /metrics and /health on an address of their own (loopback unless the
/// setting says otherwise), apart from the game's public listener, which serves only /api/. It is a
/// small web host of its own over the main host's services, started and stopped with it.
/// </summary>
internal sealed class OperatorListener(IServiceProvider services, string urls) : IHostedService, IAsyncDisposable
{
    /// <summary>Scrapers and probes are few; the operator port needs no more connections than this.</summary>
    internal const int MaxConnections = 64;

    private WebApplication? _app;

    /// <summary>Where it listens, once started (the first address).</summary>
    public Uri? Address { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Nothing of the environment or settings files: this host has its address and nothing more.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection([new("urls", urls)]);
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(services.GetRequiredService<ILoggerFactory>());
        // The main host says when the process has started and how to stop it; once is enough.
        builder.Services.Configure<ConsoleLifetimeOptions>(lifetime => lifetime.SuppressStatusMessages = true);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = MaxConnections;
            kestrel.Limits.MaxRequestBodySize = 4096;
        });
        var app = builder.Build();
        app.MapOperatorApi(services);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        _app = app;
        Address = new Uri(app.Urls.First());
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app is not null)
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
        }
    }
}
