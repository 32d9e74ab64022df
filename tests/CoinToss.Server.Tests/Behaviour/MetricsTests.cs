/*
 * Checks the figures the server publishes for scraping, by sending commands through test clients
 * and then reading /metrics from the operator address. Each test starts a server of its own,
 * because the counters are compared with exact totals and traffic from another test would shift
 * them. The tests cover request counts and latency, the limited set of label values, and the
 * gauges for open sessions and games. The gauges are cached for a configured age, so the tests set
 * that age and move the server's clock by hand.
 */
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>What an operator's scraper and a load balancer see: /metrics and /health on the operator listener.</summary>
public sealed class MetricsTests
{
    /// <summary>
    /// An age of zero lets no gauge figure be reused, so a scrape reflects the commands sent just
    /// before it.
    /// </summary>
    private static readonly Dictionary<string, string?> CountEveryScrape = new() { ["Metrics:StoreCountsMaxAge"] = "00:00:00" };

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Commands_are_counted_by_name_and_outcome_with_their_latency(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, CountEveryScrape);
        var player = await server.GuestAsync();
        // A second guest just to bring the Connect counter to 2, since each guest connects once.
        await server.GuestAsync();
        Assert.Equal("ok", await player.CommandAsync(Commands.Save, "0", """{"language":"English","coinFlip_states":null}"""));
        var stranger = server.Client();
        // Has the form of a session token but was not handed out by this server, so Load is
        // refused with 599 and counted under that outcome.
        stranger.SessionToken = "0123456789abcdef0123456789abcdef";
        Assert.Equal("ERROR 599 LostConnection", await stranger.CommandAsync(Commands.Load, ""));
        // The first variable of Save is 0 or 1 in the accepted calls of these tests; 7 gives a
        // refusal, which must be counted apart from the successful Save.
        Assert.Equal("ERROR 400 BadVariables", await player.CommandAsync(Commands.Save, "7", """{"language":"English","coinFlip_states":null}"""));

        var scrape = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);

        Assert.Equal(2, scrape.Value("cointoss_requests_total", "command=\"Connect\",outcome=\"ok\""));
        Assert.Equal(1, scrape.Value("cointoss_requests_total", "command=\"Save\",outcome=\"ok\""));
        Assert.Equal(1, scrape.Value("cointoss_requests_total", "command=\"Save\",outcome=\"400 BadVariables\""));
        Assert.Equal(1, scrape.Value("cointoss_requests_total", "command=\"Load\",outcome=\"599 LostConnection\""));
        // Latency is kept per command and not per outcome, so the accepted and the refused Save
        // both count: 1 + 1 = 2.
        Assert.Equal(2, scrape.Value("cointoss_request_duration_seconds_count", "command=\"Save\""));
        // Histogram buckets are cumulative, so the +Inf bucket must equal the count.
        Assert.Equal(2, scrape.Value("cointoss_request_duration_seconds_bucket", "command=\"Save\",le=\"+Inf\""));
        // The sum is in seconds. The lower bound rejects a timer that recorded nothing, the upper
        // one a wrong unit such as milliseconds or ticks for a slow request.
        Assert.InRange(scrape.Value("cointoss_request_duration_seconds_sum", "command=\"Save\""), 1e-6, 60);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Outside_input_never_becomes_a_label_and_no_secret_is_shown(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, CountEveryScrape);
        var player = await server.GuestAsync();
        // A quote that would break the label syntax, a random name, a near miss of a real command,
        // and a name with a space.
        var invented = new[] { "Drop\"Table", "x" + Guid.NewGuid().ToString("N"), "Connect2", "Rivals Load" };
        foreach (var name in invented)
        {
            Assert.Equal("ERROR 404 UnknownCommand", await player.PostAsync(Uri.EscapeDataString(name), [new("t", player.SessionToken)]));
        }

        // The reason's free part (a field name here) and a forged "c" do not reach the labels either.
        Assert.StartsWith("ERROR 400 DuplicateField", await player.PostAsync(Commands.Load, [new("t", player.SessionToken), new("v", "1"), new("v", "2")]), StringComparison.Ordinal);
        // The form's "c" names another command than the path. The refusal must not carry that
        // text, which here includes the session token, into a label.
        Assert.Equal("ERROR 400 CommandMismatch", await player.PostAsync(Commands.Load, [new("t", player.SessionToken), new("c", "Evil" + player.SessionToken)]));

        var scrape = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);

        // All four invented names share one series, so a caller cannot grow the number of series
        // by making up names.
        Assert.Equal(invented.Length, scrape.Value("cointoss_requests_total", "command=\"unknown\",outcome=\"404 UnknownCommand\""));
        Assert.Equal(1, scrape.Value("cointoss_requests_total", "command=\"Load\",outcome=\"400 DuplicateField\""));
        // The first argument is the allowed superset. Any further command label fails, whatever
        // its count.
        Assert.Subset(
            new HashSet<string>(StringComparer.Ordinal) { Commands.Connect, Commands.Load, "unknown" },
            (HashSet<string>)scrape.LabelValues("cointoss_requests_total", "command"));
        // For example "400 DuplicateField" passes, while the same reason followed by a field name
        // would not match.
        Assert.All(scrape.LabelValues("cointoss_requests_total", "outcome"), o => Assert.Matches("^(ok|aborted|[0-9]{3} [A-Za-z]+)$", o));
        // True/false only: a failure message must not print the secret it found.
        foreach (var secret in new[] { player.PlayerToken, player.SessionToken, server.Backend.AdminPassPhrase })
        {
            Assert.False(scrape.Text.Contains(secret, StringComparison.Ordinal), "/metrics shows a token or the pass phrase");
        }

        // The root element name of an RSA key in .NET's XML form, so its absence shows that no
        // such key is printed.
        Assert.DoesNotContain("RSAKeyValue", scrape.Text, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Gauges_count_open_sessions_and_games_in_the_database(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, CountEveryScrape);
        // A fresh name keeps the three calls from being paired with games created elsewhere. Two
        // players fill the first game and the third opens another, which gives the 2 games
        // expected below.
        var gsn = "Gauge" + Guid.NewGuid().ToString("N")[..8];
        var first = await server.GuestAsync();
        var second = await server.GuestAsync();
        var third = await server.GuestAsync();
        WireClient.Json(await first.CommandAsync(Commands.GameNew, $"{gsn},duel,2"));
        WireClient.Json(await second.CommandAsync(Commands.GameNew, $"{gsn},duel,2"));
        WireClient.Json(await third.CommandAsync(Commands.GameNew, $"{gsn},duel,2"));
        // A fresh Connect of a known player replaces its session rather than adding one.
        Assert.StartsWith("ok|", await first.ConnectAsync(), StringComparison.Ordinal);

        var before = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);
        // Enough for the sessions to lapse, with no real waiting. Games do not lapse with them:
        // sessions go from 3 to 0 while games stay at 2.
        server.Time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromMinutes(1));
        var after = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);

        Assert.Equal(3, before.Value("cointoss_open_sessions"));
        Assert.Equal(2, before.Value("cointoss_open_games"));
        Assert.Equal(0, after.Value("cointoss_open_sessions"));
        Assert.Equal(2, after.Value("cointoss_open_games"));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Gauges_are_counted_again_only_when_their_figures_are_old(string provider)
    {
        // Figures younger than five minutes on the server's clock are served again without a new
        // count.
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?> { ["Metrics:StoreCountsMaxAge"] = "00:05:00" });
        await server.GuestAsync();
        var first = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);
        await server.GuestAsync();
        var cached = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);
        // Six minutes exceeds the five allowed, yet is short enough that the earlier sessions are
        // still open.
        server.Time.Advance(TimeSpan.FromMinutes(6));
        await server.GuestAsync();
        var recounted = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);

        Assert.Equal(1, first.Value("cointoss_open_sessions"));
        // Still 1 although a second guest has connected, which proves the cached figure was used.
        // After the clock moves, the recount finds all three guests.
        Assert.Equal(1, cached.Value("cointoss_open_sessions"));
        Assert.Equal(3, recounted.Value("cointoss_open_sessions"));
    }
}
