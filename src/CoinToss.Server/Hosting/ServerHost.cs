using CoinToss.Server.Options;
using CoinToss.Server.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace CoinToss.Server.Hosting;

/// <summary>Builds the server: settings, keys, pass phrase, store, and the command endpoints.</summary>
internal static class ServerHost
{
    public const string DatabaseFile = "cointoss.db";

    /// <summary>Making twenty RSA keys takes seconds at most; a wait beyond this is a stuck process.</summary>
    internal static readonly TimeSpan ProvisioningTimeout = TimeSpan.FromMinutes(2);

    public static async Task<WebApplication> BuildAsync(
        string[] args,
        Action<WebApplicationBuilder>? configure = null,
        bool useFileSettings = true,
        Action<WebApplication>? configureApp = null,
        CancellationToken cancellation = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (!useFileSettings)
        {
            builder.Configuration.Sources.Clear();
        }

        configure?.Invoke(builder);

        var configuration = builder.Configuration;
        var dataDirectory = DataFolder.Resolve(configuration);
        DataFolder.Create(dataDirectory);

        // Read now, for what is set up before the host exists; the same sections are checked again at start.
        var server = configuration.ReadSettings<ServerOptions>();
        var budgets = configuration.ReadSettings<BudgetOptions>();
        var connectionLimits = ConnectionLimits.Resolve(server, configuration.ReadSettings<StorageOptions>(), budgets);

        var services = builder.Services;
        services.TryAddSingleton(TimeProvider.System);
        services.AddBatchedConsoleLog()
            .AddServerOptions(configuration, dataDirectory)
            .AddServerKeys(dataDirectory, configuration.ReadSettings<AdminOptions>())
            .AddOperatorEndpoints(server)
            .AddCommandServices()
            .AddGameStore(dataDirectory);
        var knownProxies = services.AddKnownProxies(server);
        services.AddConnectionBudget(connectionLimits, budgets, knownProxies);
        builder.WebHost.LimitRequests(configuration.ReadSettings<ProtocolOptions>(), budgets, connectionLimits);

        var app = builder.Build();
        app.SettleConnectionBudgetOnStart(connectionLimits);
        app.UseKnownProxies(knownProxies);
        app.UseServerPathBase(server)
            .MapCommandApis();
        configureApp?.Invoke(app);

        try
        {
            await app.Services.GetRequiredService<IGameStore>().InitializeAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            // The store's connections and its hold on the database end here, not at the process's exit.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return app;
    }
}
