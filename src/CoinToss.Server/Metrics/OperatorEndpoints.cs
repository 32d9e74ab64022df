using CoinToss.Server.Options;
using CoinToss.Server.Storage;
using Microsoft.Extensions.Options;
using Prometheus;

namespace CoinToss.Server.Metrics;

/// <summary>
/// /metrics (Prometheus text) and /health (200 while the database answers, 503 otherwise), at the
/// root of the operators' own listener, never on the game's: they are for the operators' scraper
/// and probes, on a private network, not behind the public balancer.
/// </summary>
internal static class OperatorEndpoints
{
    public static IServiceCollection AddOperatorMetrics(this IServiceCollection services)
    {
        services.AddSingleton(_ => Prometheus.Metrics.NewCustomRegistry());
        services.AddSingleton<CommandMetrics>();
        services.AddSingleton<StoreGauges>();
        return services;
    }

    /// <summary>Maps both on <paramref name="app"/>, served from the main host's <paramref name="services"/>.</summary>
    public static IEndpointRouteBuilder MapOperatorApi(this IEndpointRouteBuilder app, IServiceProvider services)
    {
        // Registers the gauges' scrape-time callback before the first scrape.
        services.GetRequiredService<StoreGauges>();
        app.MapMetrics("/metrics", services.GetRequiredService<CollectorRegistry>());
        var store = services.GetRequiredService<IGameStore>();
        var options = services.GetRequiredService<IOptions<MetricsOptions>>();
        app.MapGet("/health", (CancellationToken cancellation) => HealthAsync(store, options, cancellation));
        return app;
    }

    private static async Task<IResult> HealthAsync(IGameStore store, IOptions<MetricsOptions> options, CancellationToken cancellation)
    {
        try
        {
            await store.PingAsync().WaitAsync(options.Value.HealthTimeout, cancellation).ConfigureAwait(false);
            return Results.Text("ok", "text/plain; charset=utf-8");
        }
        catch (Exception error) when (error is not OperationCanceledException || !cancellation.IsCancellationRequested)
        {
            return Results.Text("unavailable", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
