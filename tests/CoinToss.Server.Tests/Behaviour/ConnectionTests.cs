/*
 * Checks over HTTP how players connect and how their sessions end, once for each storage provider.
 * Most tests take a server from the shared class fixture and talk to it through a WireClient,
 * which keeps the tokens of its last successful connect and sends them with later commands. The
 * idle timeout test starts a server of its own, because it changes a setting and moves the clock.
 * A session that is missing, replaced or timed out is answered with 599, on which a client can
 * connect again with its player token.
 */
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class ConnectionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// SkippableTheory lets a skip raised during the run, as Providers.SkipUnlessAvailable does for
    /// an unreachable PostgreSQL, count as skipped and not as failed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task New_guest_gets_tokens_keys_and_a_prefixed_name(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = server.Client();

        var reply = await client.ConnectAsync();

        var fields = reply.Split('|');
        Assert.Equal(4, fields.Length);
        Assert.Matches("^[0-9a-f]{32}$", fields[1]);
        Assert.Matches("^[0-9a-f]{32}$", fields[2]);
        // Both keys start at -1 and ConnectAsync sets them only from a reply of four fields
        // without an error, so this range also proves that the reply was parsed.
        Assert.InRange(client.ServerKey, 0, 9);
        Assert.InRange(client.ClientKey, 0, 9);
        Assert.Matches("^Guest[0-9]+$", client.Name);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Known_player_keeps_identity_and_the_older_session_ends(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        // Copied now, because the next ConnectAsync overwrites these properties on the same
        // client.
        var (token, name, firstSession) = (client.PlayerToken, client.Name, client.SessionToken);

        var reply = await client.ConnectAsync();

        Assert.StartsWith("ok|", reply, StringComparison.Ordinal);
        Assert.Equal(token, client.PlayerToken);
        Assert.Equal(name, client.Name);
        Assert.NotEqual(firstSession, client.SessionToken);
        Assert.Equal("{}", await client.CommandAsync(Commands.LevelLoad, "1"));
        // A second client carries the old session token, as the first has already moved to the new
        // one. The new session is tried first, so the 599 below means that only the old one ended.
        var stale = server.Client();
        stale.SessionToken = firstSession;
        Assert.Equal("ERROR 599 LostConnection", await stale.CommandAsync(Commands.LevelLoad, "1"));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Unknown_player_token_is_refused(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = server.Client();
        client.PlayerToken = "wR0ngT0kenXyZ123";

        var reply = await client.ConnectAsync();

        Assert.StartsWith("ERROR 403 ", reply, StringComparison.Ordinal);
        // ConnectAsync leaves its fields alone on an error reply, so the key is still at its
        // starting value.
        Assert.Equal(-1, client.ServerKey);
    }

    /// <summary>
    /// Two tokens on two providers give four cases; OnEach puts the provider in front of each
    /// token.
    /// </summary>
    public static IEnumerable<object[]> MissingOrUnknownSessions => Providers.OnEach([""], ["0123456789abcdef0123456789abcdef"]);

    [SkippableTheory]
    [MemberData(nameof(MissingOrUnknownSessions))]
    public async Task Missing_or_unknown_session_is_a_lost_connection(string provider, string sessionToken)
    {
        var server = await fixture.GetAsync(provider);
        var client = server.Client();
        client.SessionToken = sessionToken;

        foreach (var command in new[] { Commands.Load, Commands.LevelsLoad, Commands.GamesLoad, Commands.Save, Commands.LevelSave })
        {
            // The same variables go to every command, and the two saves get no payload, so the
            // lost session has to be reported ahead of any complaint about the arguments.
            Assert.Equal("ERROR 599 LostConnection", await client.CommandAsync(command, "SampleGame,0"));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Session_ends_after_the_idle_timeout_and_a_new_connect_revives_the_player(string provider)
    {
        // With a limit of 10 minutes, the commands fall at minutes 9, 18 and 29. Minute 18 is past
        // the limit counted from the connect, but only 9 minutes after the last use, so it passes;
        // minute 29 comes 11 minutes after it and fails.
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?> { ["Sessions:IdleTimeout"] = "00:10:00" });
        var client = await server.GuestAsync();
        server.Time.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal("{}", await client.CommandAsync(Commands.LevelLoad, "1"));

        // Each use keeps it alive for another ten minutes.
        server.Time.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal("{}", await client.CommandAsync(Commands.LevelLoad, "1"));
        server.Time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal("ERROR 599 LostConnection", await client.CommandAsync(Commands.LevelLoad, "1"));

        // The client still holds its player token, so this connect renews the session of the same
        // player, and the command below uses the new session token.
        Assert.StartsWith("ok|", await client.ConnectAsync(), StringComparison.Ordinal);
        Assert.Equal("{}", await client.CommandAsync(Commands.LevelLoad, "1"));
    }
}
