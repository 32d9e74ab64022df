/*
 * Checks that operator pages and game commands are kept on separate listeners, from both sides:
 * the game address must not answer for metrics or health, and the operator address must answer for
 * them but not for commands. The tests share one SQLite server from the fixture and change nothing
 * in it that the other relies on.
 */
using System.Net;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>/metrics and /health live on the operators' own listener (loopback by default); the game's listener serves only /api/.</summary>
public sealed class OperatorListenerTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, string> Paths() => new()
    {
        { "GET", "/metrics" },
        { "GET", "/health" },
        { "GET", "/Metrics" },
        { "GET", "/api/../metrics" },
        { "POST", "/health" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task The_game_listener_does_not_serve_operator_endpoints(string method, string path)
    {
        var server = await fixture.GetAsync(Providers.Sqlite);
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(server.Backend.BaseUrl, path));
        using var response = await server.Http.SendAsync(request);

        // Any status but 200 will do, as the refusal may differ by method and path. The body is
        // checked too, so metrics text sent under an error status would also fail.
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        Assert.DoesNotContain("cointoss_", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_operator_listener_serves_them_on_loopback_and_no_commands()
    {
        var server = await fixture.GetAsync(Providers.Sqlite);
        var operatorUrl = server.Backend.OperatorUrl ?? throw new InvalidOperationException("no operator listener");

        // IPAddress.Parse accepts only a literal address, so a host name such as localhost would
        // throw here.
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(operatorUrl.Host)), operatorUrl.ToString());
        Assert.NotEqual(server.Backend.BaseUrl.Port, operatorUrl.Port);
        Assert.Equal("ok", await server.Http.GetStringAsync(new Uri(operatorUrl, "/health")));
        Assert.Contains("cointoss_open_sessions", await server.Http.GetStringAsync(new Uri(operatorUrl, "/metrics")), StringComparison.Ordinal);
        // A Connect form posted to the operator address must get 404, which shows that the command
        // route is absent there.
        using var content = new FormUrlEncodedContent([new("i", "0"), new("c", Commands.Connect)]);
        using var command = await server.Http.PostAsync(new Uri(operatorUrl, "/api/Connect"), content);
        Assert.Equal(HttpStatusCode.NotFound, command.StatusCode);
    }
}
