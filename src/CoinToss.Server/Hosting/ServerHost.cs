using CoinToss.Server.Api;
using CoinToss.Server.Crypto;
using CoinToss.Server.Metrics;
using CoinToss.Server.Options;
using CoinToss.Server.Protocol;
using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Postgres;
using CoinToss.Server.Storage.Sqlite;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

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

        // The framework's console logger takes one lock per entry and writes entries one at a time:
        // at one line per request it becomes a queue every request waits in. Ours writes in batches.
        foreach (var console in builder.Services.Where(d => d.ImplementationType == typeof(ConsoleLoggerProvider)).ToList())
        {
            builder.Services.Remove(console);
        }

        builder.Services.AddSingleton<ILoggerProvider>(sp =>
            new Logging.LineLoggerProvider(Console.OpenStandardOutput(), sp.GetRequiredService<TimeProvider>()));

        var services = builder.Services;
        services.Configure<StorageOptions>(configuration.GetSection(StorageOptions.Section));
        services.Configure<AdminOptions>(configuration.GetSection(AdminOptions.Section));
        services.Configure<SessionLifetimeOptions>(configuration.GetSection(SessionLifetimeOptions.Section));
        services.Configure<ProtocolOptions>(configuration.GetSection(ProtocolOptions.Section));
        services.Configure<GamesOptions>(configuration.GetSection(GamesOptions.Section));
        services.Configure<MetricsOptions>(configuration.GetSection(MetricsOptions.Section));
        services.Configure<ServerOptions>(o => o.DataDirectory = dataDirectory);
        services.TryAddSingleton(TimeProvider.System);

        var admin = configuration.GetSection(AdminOptions.Section).Get<AdminOptions>() ?? new AdminOptions();
        using (ProvisioningLock.Acquire(dataDirectory, ProvisioningTimeout))
        {
            services.AddSingleton(KeyRing.LoadOrCreate(dataDirectory));
            services.AddSingleton(AdminPassPhrase.Resolve(admin.PassPhrase, dataDirectory));
        }

        services.AddOperatorMetrics();
        var operatorUrls = configuration[ServerOptions.Section + ":" + nameof(ServerOptions.OperatorUrls)] ?? ServerOptions.DefaultOperatorUrls;
        if (!string.IsNullOrWhiteSpace(operatorUrls))
        {
            services.AddSingleton(sp => new OperatorListener(sp, operatorUrls));
            services.AddHostedService(sp => sp.GetRequiredService<OperatorListener>());
        }

        services.AddSingleton<PayloadCipher>();
        services.AddSingleton<AdminGate>();
        services.AddSingleton<GuestLimiter>();
        services.AddHostedService<SessionSweeper>();
        var knownProxies = services.AddKnownProxies(configuration);

        services.AddSingleton<CommandServices>();
        services.AddSingleton<CommandRunner>();
        services.AddSingleton<IGameStore>(sp => CreateStore(
            sp.GetRequiredService<IOptions<StorageOptions>>().Value, dataDirectory, sp.GetRequiredService<ILoggerFactory>()));

        var connectionLimits = ConnectionLimits.Resolve(
            configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions(),
            configuration.GetSection(StorageOptions.Section).Get<StorageOptions>() ?? new StorageOptions());
        var maxBody = configuration.GetSection(ProtocolOptions.Section).Get<ProtocolOptions>()?.MaxBodyBytes ?? new ProtocolOptions().MaxBodyBytes;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The command reader enforces the real limit with its own error reply; this is the backstop.
            kestrel.Limits.MaxRequestBodySize = (long)maxBody + 4096;
            connectionLimits.Apply(kestrel.Limits);
        });

        var app = builder.Build();
        connectionLimits.Log(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ConnectionLimits).FullName!));
        var pathBase = configuration[ServerOptions.Section + ":PathBase"];
        app.UseKnownProxies(knownProxies);
        if (!string.IsNullOrEmpty(pathBase))
        {
            app.UsePathBase(pathBase);
        }

        app.MapConnectionApi()
            .MapPlayerApi()
            .MapLevelsApi()
            .MapGamesApi()
            .MapAdminApi();
        app.MapPost("/api/{command}", (HttpContext http, CommandRunner runner) =>
            runner.RunAsync(
                http, "unknown", needsSession: false, _ => throw Refusal.UnknownCommand.Raise(), checkCommandField: false));
        configureApp?.Invoke(app);

        await app.Services.GetRequiredService<IGameStore>().InitializeAsync(cancellation).ConfigureAwait(false);
        return app;
    }

    private static IGameStore CreateStore(StorageOptions options, string dataDirectory, ILoggerFactory loggers)
    {
        switch (options.Provider)
        {
            case StorageProvider.Postgres:
                if (string.IsNullOrWhiteSpace(options.ConnectionString))
                {
                    throw new InvalidOperationException("Storage:ConnectionString is required for the PostgreSQL provider.");
                }

                return new PostgresGameStore(options.ConnectionString, loggers.CreateLogger<PostgresGameStore>());
            default:
                var connectionString = string.IsNullOrWhiteSpace(options.ConnectionString)
                    ? "Data Source=" + Path.Combine(dataDirectory, DatabaseFile)
                    : options.ConnectionString;
                return new SqliteGameStore(connectionString, options.WriteBatchSize, options.WalSizeLimitBytes, loggers.CreateLogger<SqliteGameStore>());
        }
    }
}
