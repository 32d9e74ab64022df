using CoinToss.Server.Api;
using CoinToss.Server.Crypto;
using CoinToss.Server.Metrics;
using CoinToss.Server.Options;
using CoinToss.Server.Protocol;
using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Postgres;
using CoinToss.Server.Storage.Sqlite;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Hosting;

/// <summary>The parts the server is composed of, each named, in the order <see cref="ServerHost"/> puts them together.</summary>
internal static class ServerComposition
{
    /// <summary>
    /// The framework's console logger takes one lock per entry and writes entries one at a time: at
    /// one line per request it becomes a queue every request waits in. Ours writes in batches.
    /// </summary>
    public static IServiceCollection AddBatchedConsoleLog(this IServiceCollection services)
    {
        foreach (var console in services.Where(d => d.ImplementationType == typeof(ConsoleLoggerProvider)).ToList())
        {
            services.Remove(console);
        }

        services.AddSingleton<ILoggerProvider>(sp =>
            new Logging.LineLoggerProvider(Console.OpenStandardOutput(), sp.GetRequiredService<TimeProvider>()));
        return services;
    }

    /// <summary>The server's key pairs and the administrator pass phrase, made once and kept in the data folder.</summary>
    public static IServiceCollection AddServerKeys(this IServiceCollection services, string dataDirectory, AdminOptions admin)
    {
        // Several processes may start on one fresh data folder at once; one makes the keys, the rest read them.
        using (ProvisioningLock.Acquire(dataDirectory, ServerHost.ProvisioningTimeout))
        {
            services.AddSingleton(KeyRing.LoadOrCreate(dataDirectory));
            services.AddSingleton(AdminPassPhrase.Resolve(admin.PassPhrase, dataDirectory));
        }

        return services;
    }

    /// <summary>/metrics and /health, on the operators' listener when it has an address.</summary>
    public static IServiceCollection AddOperatorEndpoints(this IServiceCollection services, ServerOptions server)
    {
        services.AddOperatorMetrics();
        if (!string.IsNullOrWhiteSpace(server.OperatorUrls))
        {
            var urls = server.OperatorUrls;
            services.AddSingleton(sp => new OperatorListener(sp, urls));
            services.AddHostedService(sp => sp.GetRequiredService<OperatorListener>());
        }

        return services;
    }

    /// <summary>What the commands run on: the payload cipher, the admin gate, the guest limit and the session sweep.</summary>
    public static IServiceCollection AddCommandServices(this IServiceCollection services)
    {
        services.AddSingleton<PayloadCipher>();
        services.AddSingleton<AdminGate>();
        services.AddSingleton<GuestLimiter>();
        services.AddSingleton<StorageBudget>();
        services.AddHostedService<SessionSweeper>();
        services.AddSingleton<CommandServices>();
        services.AddSingleton<CommandRunner>();
        return services;
    }

    /// <summary>The store of the configured provider; its schema is made by <see cref="ServerHost"/> before the host starts.</summary>
    public static IServiceCollection AddGameStore(this IServiceCollection services, string dataDirectory)
    {
        services.AddSingleton<IGameStore>(sp => CreateStore(
            sp.GetRequiredService<IOptions<StorageOptions>>().Value, dataDirectory, sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton(sp => DatabaseFolderOf(sp.GetRequiredService<IOptions<StorageOptions>>().Value, dataDirectory));
        return services;
    }

    /// <summary>
    /// The game listener's transport counts its connections against the budget (in all, per address,
    /// descriptors) and closes one over it as soon as it is accepted.
    /// </summary>
    public static IServiceCollection AddConnectionBudget(
        this IServiceCollection services, ConnectionLimits limits, BudgetOptions budgets, IReadOnlyList<System.Net.IPAddress> knownProxies)
    {
        services.AddSingleton(sp => new ConnectionBudget(
            limits,
            budgets,
            knownProxies,
            sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<Prometheus.CollectorRegistry>(),
            sp.GetRequiredService<ILogger<ConnectionBudget>>()));
        services.RemoveAll<IConnectionListenerFactory>();
        services.AddSingleton<IConnectionListenerFactory, BudgetedListenerFactory>();
        return services;
    }

    /// <summary>Once started, the files the server itself holds are known: the connections in all are counted again from them.</summary>
    public static WebApplication SettleConnectionBudgetOnStart(this WebApplication app, ConnectionLimits limits)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ConnectionLimits).FullName!);
        var budget = app.Services.GetRequiredService<ConnectionBudget>();
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            budget.SetTotal(limits.Settle(DescriptorLimit.OpenNow()));
            limits.Log(logger);
        });
        return app;
    }

    /// <summary>Kestrel's limits: no server header, the body backstop, idle and slow connections, and what one connection may buffer.</summary>
    public static IWebHostBuilder LimitRequests(this IWebHostBuilder webHost, ProtocolOptions protocol, BudgetOptions budgets, ConnectionLimits connections)
    {
        return webHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The command reader enforces the real limit with its own error reply; this is the backstop.
            kestrel.Limits.MaxRequestBodySize = (long)protocol.MaxBodyBytes + 4096;
            // Before its first request as between two: a real client sends its request as soon as it has connected.
            kestrel.Limits.KeepAliveTimeout = budgets.IdleConnectionTimeout;
            kestrel.Limits.MinResponseDataRate = new MinDataRate(budgets.MinReplyBytesPerSecond, TimeSpan.FromSeconds(5));
            kestrel.Limits.MaxRequestBufferSize = budgets.MaxUnreadRequestBytesPerConnection;
            kestrel.Limits.MaxResponseBufferSize = budgets.MaxUnreadReplyBytesPerConnection;
            connections.Apply(kestrel.Limits);
        });
    }

    /// <summary>Every command under /api/, and the reply to a command nobody knows.</summary>
    public static WebApplication MapCommandApis(this WebApplication app)
    {
        app.MapConnectionApi()
            .MapPlayerApi()
            .MapLevelsApi()
            .MapGamesApi()
            .MapTossApi()
            .MapAdminApi();
        app.MapPost("/api/{command}", (HttpContext http, CommandRunner runner) =>
            runner.RunAsync(
                http, "unknown", needsSession: false, _ => throw Refusal.UnknownCommand.Raise(), checkCommandField: false));
        return app;
    }

    /// <summary>Below a sub-path when one is set; the prefix is taken off before the commands are matched.</summary>
    public static WebApplication UseServerPathBase(this WebApplication app, ServerOptions server)
    {
        if (!string.IsNullOrEmpty(server.PathBase))
        {
            app.UsePathBase(server.PathBase);
        }

        return app;
    }

    /// <summary>Where the SQLite database lies (its disk is watched for the free-disk floor); none for PostgreSQL or a database in memory.</summary>
    private static DatabaseFolder DatabaseFolderOf(StorageOptions options, string dataDirectory)
    {
        if (options.Provider == StorageProvider.Postgres)
        {
            return new DatabaseFolder(null);
        }

        if (string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            return new DatabaseFolder(dataDirectory);
        }

        var file = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(options.ConnectionString).DataSource;
        return new DatabaseFolder(string.IsNullOrEmpty(file) || file.StartsWith(':') ? null : Path.GetDirectoryName(Path.GetFullPath(file)));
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
                    ? "Data Source=" + Path.Combine(dataDirectory, ServerHost.DatabaseFile)
                    : options.ConnectionString;
                return new SqliteGameStore(connectionString, options.WriteBatchSize, options.WalSizeLimitBytes, loggers.CreateLogger<SqliteGameStore>(), options.CachedPlayers);
        }
    }
}
