using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// Anonymous guests are limited per client address; the address comes from X-Forwarded-For only
/// when a configured proxy sent the request. Sessions that ended are swept from the database.
/// </summary>
public sealed class GuestLimitTests
{
    private const string Refused = "ERROR 429 TooManyRequests";

    private static Dictionary<string, string?> Limits(string? knownProxies) => new()
    {
        ["Sessions:GuestBurstPerAddress"] = "3",
        ["Sessions:GuestsPerAddressPerMinute"] = "1",
        ["Server:KnownProxies"] = knownProxies,
    };

    [Fact]
    public async Task Guests_beyond_the_limit_of_an_address_are_refused_and_a_forged_forward_changes_nothing()
    {
        await using var server = await TestServer.StartAsync(Providers.Sqlite, Limits(knownProxies: null));
        var first = await server.GuestAsync();
        for (var i = 1; i < 3; i++)
        {
            await server.GuestAsync();
        }

        Assert.Equal(Refused, await server.Client().ConnectAsync());
        // Without a configured proxy the header is the client's own claim: it buys no fresh allowance.
        foreach (var forged in new[] { "10.1.2.3", "10.1.2.4, 10.9.9.9", "::1", "not an address" })
        {
            Assert.Equal(Refused, await Via(server, forged).ConnectAsync());
        }

        // Known players still open sessions: only new guests are limited.
        Assert.StartsWith("ok|", await first.ConnectAsync(), StringComparison.Ordinal);
        Assert.Equal(3, (await StoreDump.ReadAsync(server))["players"].Count);
    }

    [Fact]
    public async Task Behind_a_configured_proxy_each_forwarded_address_has_its_own_limit()
    {
        await using var server = await TestServer.StartAsync(Providers.Sqlite, Limits(knownProxies: "127.0.0.1, ::1"));
        foreach (var address in new[] { "10.1.2.3", "10.1.2.4" })
        {
            for (var i = 0; i < 3; i++)
            {
                Assert.StartsWith("ok|", await Via(server, address).ConnectAsync(), StringComparison.Ordinal);
            }

            Assert.Equal(Refused, await Via(server, address).ConnectAsync());
        }

        // Only the proxy's own entry (the last) counts: a client cannot prepend a fresh address.
        Assert.Equal(Refused, await Via(server, "10.7.7.7, 10.1.2.3").ConnectAsync());
        // IPv6 clients are limited by their /64: the rest of the address is theirs to change.
        for (var i = 0; i < 3; i++)
        {
            Assert.StartsWith("ok|", await Via(server, "2001:db8:1:2::" + (i + 1)).ConnectAsync(), StringComparison.Ordinal);
        }

        Assert.Equal(Refused, await Via(server, "2001:db8:1:2:ffff::9").ConnectAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Idle_sessions_are_swept_and_live_ones_kept(string provider)
    {
        await using var server = await TestServer.StartAsync(
            provider,
            new Dictionary<string, string?> { ["Sessions:IdleTimeout"] = "00:10:00", ["Sessions:SweepInterval"] = "00:00:00.200" });
        var guests = new List<WireClient>();
        for (var i = 0; i < 4; i++)
        {
            guests.Add(await server.GuestAsync());
        }

        server.Time.Advance(TimeSpan.FromMinutes(11));
        Assert.StartsWith("ok|", await guests[0].ConnectAsync(), StringComparison.Ordinal);
        var sessions = (await StoreDump.ReadAsync(server))["sessions"].Count;
        for (var i = 0; i < 300 && sessions > 1; i++)
        {
            await Task.Delay(20);
            sessions = (await StoreDump.ReadAsync(server))["sessions"].Count;
        }

        Assert.Equal(1, sessions);
        Assert.Equal(4, (await StoreDump.ReadAsync(server))["players"].Count);
        Assert.Equal("{}", await guests[0].CommandAsync(Commands.LevelLoad, "1"));
        Assert.Equal("ERROR 599 LostConnection", await guests[1].CommandAsync(Commands.LevelLoad, "1"));
    }

    /// <summary>A new guest whose request carries this X-Forwarded-For header.</summary>
    private static WireClient Via(TestServer server, string forwardedFor)
    {
        var http = new HttpClient();
        http.DefaultRequestHeaders.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        return new WireClient(http, server.Backend.BaseUrl, server.Backend.ServerPublicKeys);
    }
}
