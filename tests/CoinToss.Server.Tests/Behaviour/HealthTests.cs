using System.Net;
using CoinToss.Server.Hosting;
using CoinToss.Server.Tests.Support;
using Npgsql;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>/health as the balancer sees it: 200 while the database answers, 503 while it does not.</summary>
public sealed class HealthTests
{
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Health_answers_ok_at_the_root_also_below_a_base_path(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?> { ["Server:PathBase"] = "/game" });
        using var response = await server.Http.GetAsync(new Uri(server.Backend.OperatorUrl!, "/health"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
        using var metrics = await server.Http.GetAsync(new Uri(server.Backend.OperatorUrl!, "/metrics"));
        Assert.Equal(HttpStatusCode.OK, metrics.StatusCode);
    }

    [SkippableFact]
    public async Task Health_is_503_while_the_database_is_unreachable_and_200_again_after()
    {
        Providers.SkipUnlessAvailable(Providers.Postgres);
        var target = new NpgsqlConnectionStringBuilder(Providers.PostgresConnectionString);
        var (schema, _) = await Providers.CreateSchemaAsync("ct_health_");
        try
        {
            await CheckThroughRelayAsync(target, schema);
        }
        finally
        {
            await Providers.DropSchemaAsync(schema);
        }
    }

    private static async Task CheckThroughRelayAsync(NpgsqlConnectionStringBuilder target, string schema)
    {
        await using var proxy = new DatabaseRelay(target.Host!, target.Port);
        var viaProxy = new NpgsqlConnectionStringBuilder(Providers.PostgresConnectionString)
        {
            Host = "127.0.0.1",
            Port = proxy.Port,
            Timeout = 1,
            SearchPath = schema,
        };
        var options = new EmbeddedBackendOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N")) };
        options.Settings["Storage:Provider"] = "Postgres";
        options.Settings["Storage:ConnectionString"] = viaProxy.ConnectionString;
        options.Settings["Metrics:HealthTimeout"] = "00:00:03";
        await using var backend = await EmbeddedBackend.StartAsync(options);
        using var http = new HttpClient();
        var health = new Uri(backend.OperatorUrl!, "/health");

        var before = await http.GetAsync(health);
        proxy.Cut();
        var during = await http.GetAsync(health);
        proxy.Resume();
        var after = await http.GetAsync(health);

        Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, during.StatusCode);
        Assert.DoesNotContain("Password", await during.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }
}
