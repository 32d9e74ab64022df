/*
 * Checks who may do what over the wire protocol: which sessions the server answers, whose data a
 * session reaches, how wrong admin passes are delayed, and whether secrets end up in storage or
 * the log. Each test starts its own server and calls Owner.CreateAsync, which leaves a record, a
 * score and a shared game for the requests to aim at. CommandCases turns that setup into one
 * request per session-bound command, and SendAsync posts them under any token. The two refusal
 * tests dump the store before and after and compare table by table, so setup must be finished
 * before the first dump.
 */
using System.Text;
using CoinToss.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

public sealed class AccessTests
{
    /// <summary>
    /// Both the setup in Owner.CreateAsync and the requests in CommandCases use this name, so the
    /// commands point at a game that really exists.
    /// </summary>
    private const string Gsn = "AccessGame";
    private const int Level = 9;

    /// <summary>Every command with its variables and payload as the owner of the session would send them.</summary>
    private static (string Command, string? Variables, string? Payload)[] CommandCases(Owner owner, string adminPass) =>
    [
        (Commands.Save, "0", """{"language":"other"}"""),
        (Commands.Load, "", null),
        (Commands.LevelSave, null, WireClient.LevelJson(Level, 99)),
        (Commands.LevelLoad, Level.ToString(System.Globalization.CultureInfo.InvariantCulture), null),
        (Commands.LevelsLoad, "", null),
        (Commands.RivalsLoad, $"{Level},10", null),
        (Commands.LevelStatistics, Level.ToString(System.Globalization.CultureInfo.InvariantCulture), adminPass),
        (Commands.GameNew, $"{Gsn},duel,2", null),
        (Commands.GamePlay, $"{Gsn},{owner.Game},1", WireClient.GameStateJson([2, 0, 0, 0, 0, 0, 0, 0, 0])),
        (Commands.GamesLoad, $"{Gsn},1", null),
        (Commands.GameLoad, $"{Gsn},{owner.Game}", null),
        (Commands.GameEnd, $"{Gsn},{owner.Game}", null),
        (Commands.TossCommit, "", null),
        (Commands.TossReveal, "1,1,heads,00ff,0", null),
        (Commands.WorldCoin, "", null),
        // Last: the pass tests below take its variables.
        (Commands.GameNewTest, $"False,0,.{owner.Client.Id}.{owner.Opponent.Id}.,{owner.Client.Name}.{owner.Opponent.Name},t,{owner.Client.Id},{Gsn}", adminPass),
    ];

    /// <summary>
    /// Each command is sent under five bad tokens and then under the current token after a long
    /// idle time. Since every request is otherwise what the owner would send, the session is the
    /// only ground for refusal, and a write that slipped through would show in the table
    /// comparison.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Every_command_refuses_a_missing_wrong_ended_or_idle_session_and_writes_nothing(string provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var owner = await Owner.CreateAsync(server);
        // Every command of the protocol that needs a session is tried: a new one missing from the cases fails here.
        Assert.Equal(
            Commands.All.Where(c => c.Access != CommandAccess.Anyone).Select(c => c.Name).Order(StringComparer.Ordinal),
            CommandCases(owner, server.Backend.AdminPassPhrase).Select(c => c.Command).Order(StringComparer.Ordinal));
        // Taken before the reconnect below, which gives the same client object a new session
        // token; read afterwards, it would be the live token and the "ended" round would test
        // nothing.
        var ended = owner.Client.SessionToken;
        var current = owner.Client;
        Assert.StartsWith("ok|", await current.ConnectAsync(), StringComparison.Ordinal);
        string[] touched = ["sessions.last_seen_ms"];
        // Read after the reconnect, so the rows that Connect writes belong to the baseline. Only
        // the last-use column is left out of the comparison.
        var before = await StoreDump.ReadAsync(server, touched);
        var refusals = 0;

        // A null token leaves the field out, while an empty one sends it with no value. The
        // unknown token is 16 random bytes as 32 hex digits, so it is well formed but belongs to
        // nobody. The player token is genuine but is not a session token.
        foreach (var (kind, token) in new (string, string?)[]
        {
            ("missing", null), ("empty", ""), ("unknown", Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())),
            ("player token", current.PlayerToken), ("ended", ended),
        })
        {
            foreach (var (command, variables, payload) in CommandCases(owner, server.Backend.AdminPassPhrase))
            {
                // Compared inside Assert.True so that a failure names the command and the kind of
                // session, which a plain equality assertion would not.
                Assert.True("ERROR 599 LostConnection" == await SendAsync(current, token, command, variables, payload), $"{command} with a {kind} session");
                refusals++;
            }
        }

        // Moves only the server's clock. The token sent next is the current one, so the time
        // passed is what makes it unusable. This round must come last, because it ends the session
        // the earlier rounds rely on as live.
        server.Time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromMinutes(1));
        foreach (var (command, variables, payload) in CommandCases(owner, server.Backend.AdminPassPhrase))
        {
            Assert.True("ERROR 599 LostConnection" == await SendAsync(current, current.SessionToken, command, variables, payload), $"{command} with an idle session");
            refusals++;
        }

        // Five token kinds and the idle round make six passes over the cases: with 16 commands, 6
        // * 16 = 96 refusals. The count guards against a loop that silently ran over nothing.
        Assert.Equal(6 * CommandCases(owner, server.Backend.AdminPassPhrase).Length, refusals);
        var after = await StoreDump.ReadAsync(server, touched);
        foreach (var table in StoreDump.Tables)
        {
            Assert.Equal(before[table], after[table]);
        }
    }

    /// <summary>
    /// Here the session is valid but belongs to someone else. Reads must look as if the owner's
    /// data did not exist, and the table comparison at the end shows that the game and score were
    /// not changed either.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Another_players_session_reaches_none_of_the_owners_data(string provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var owner = await Owner.CreateAsync(server);
        var stranger = await server.GuestAsync();
        string[] touched = ["sessions.last_seen_ms"];
        // The stranger is already registered at this point, so the rows of a new guest do not
        // count as a difference.
        var before = await StoreDump.ReadAsync(server, touched);

        Assert.Equal("ERROR 404 NoPlayerState", await stranger.CommandAsync(Commands.Load, ""));
        Assert.Equal("{}", await stranger.CommandAsync(Commands.LevelLoad, Level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("""{"level_data":[]}""", await stranger.CommandAsync(Commands.LevelsLoad, ""));
        Assert.Equal("ERROR 404 GameNotFound", await stranger.CommandAsync(Commands.GameLoad, $"{Gsn},{owner.Game}"));
        // Two different boards for the same move get the same answer, so the refusal does not
        // depend on the state sent.
        Assert.Equal("ERROR 404 GameNotFound", await stranger.GamePlayAsync(Gsn, owner.Game, 1, [2, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Equal("ERROR 404 GameNotFound", await stranger.GamePlayAsync(Gsn, owner.Game, 1, [0, 0, 0, 0, 0, 0, 0, 0, 1]));
        // Ending a game one is not part of answers "0" rather than an error, so the reply alone
        // proves little; the later comparison of the tables shows the game is still there.
        Assert.Equal("0", await stranger.CommandAsync(Commands.GameEnd, $"{Gsn},{owner.Game}"));
        Assert.Equal("""{"game_data":[]}""", await stranger.CommandAsync(Commands.GamesLoad, $"{Gsn},1"));
        // The owner's session token with the stranger's key table is still the owner's session: only the token decides.
        Assert.Contains("\"language\":\"mine\"", await owner.Client.CommandAsync(Commands.Load, ""), StringComparison.Ordinal);

        var after = await StoreDump.ReadAsync(server, touched);
        foreach (var table in StoreDump.Tables)
        {
            Assert.Equal(before[table], after[table]);
        }
    }

    /// <summary>
    /// The wrong pass's delay is held by the test clock: the refusal cannot come before it is let go,
    /// the delays run one at a time, a right pass is not queued behind them, and beyond the queue limit
    /// admin commands are refused at once.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_wrong_pass_is_refused_only_after_its_delay_one_at_a_time(string provider)
    {
        // The polling loops below give up after about 30 seconds, far short of seven minutes, so a
        // refusal seen in this test must come from ReleaseOne and not from real time passing.
        var delay = TimeSpan.FromMinutes(7);
        var delays = new HeldDelays(delay);
        await using var server = await TestServer.StartAsync(
            provider,
            new Dictionary<string, string?> { ["Admin:WrongPassDelay"] = delay.ToString(), ["Admin:MaxWaitingWrongPasses"] = "3" },
            services => services.AddSingleton<TimeProvider>(delays));
        var owner = await Owner.CreateAsync(server);
        var admin = owner.Client;
        var pass = server.Backend.AdminPassPhrase;
        var level = Level.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var wrong = new List<Task<string>> { admin.CommandAsync(Commands.LevelStatistics, level, pass + "x") };
        // The first wrong pass must already be in its delay before the right one is sent;
        // otherwise the next assertion would not show that a right pass overtakes it. The 99 it
        // expects is the score saved by Owner.CreateAsync.
        await delays.UntilWaitingAsync(1);
        Assert.Equal("""{"points":[99]}""", await admin.CommandAsync(Commands.LevelStatistics, level, pass));
        // One character short, where the first wrong pass was one too long, so near misses are
        // refused like the unrelated one below. The two requests are not awaited and may arrive in
        // either order; the counts below hold for both.
        wrong.Add(admin.CommandAsync(Commands.GameNewTest, CommandCases(owner, pass)[^1].Variables, pass[..^1]));
        wrong.Add(admin.CommandAsync(Commands.LevelStatistics, level, "not the pass"));
        // Queued: one wrong pass in its delay and two waiting their turn fill the queue of three.
        for (var i = 0; i < 3000 && server.Backend.Admin.WaitingWrongPasses < 3; i++)
        {
            await Task.Delay(10);
        }

        Assert.Equal(3, server.Backend.Admin.WaitingWrongPasses);
        // Three wrong passes wait but only one delay is running, which is what makes guesses run
        // one at a time.
        Assert.Equal(1, delays.Waiting);
        Assert.Equal("ERROR 429 TooManyAttempts", await admin.CommandAsync(Commands.LevelStatistics, level, pass.ToUpperInvariant()));
        Assert.All(wrong, w => Assert.False(w.IsCompleted));

        for (var released = 1; released <= wrong.Count; released++)
        {
            delays.ReleaseOne();
            // Each let-go delay finishes one refusal; the ones still held cannot finish, so the count stops there.
            for (var i = 0; i < 3000 && wrong.Count(w => w.IsCompleted) < released; i++)
            {
                await Task.Delay(10);
            }

            Assert.Equal(released, wrong.Count(w => w.IsCompleted));
            if (released < wrong.Count)
            {
                // The next queued pass needs a moment to start its delay, and ReleaseOne must find
                // one to release. After the third release nothing is queued, so waiting again
                // would never succeed.
                await delays.UntilWaitingAsync(1);
            }
        }

        Assert.All(await Task.WhenAll(wrong), reply => Assert.Equal("ERROR 403 AdminPassRefused", reply));
        Assert.Equal(0, delays.Waiting);
        // The same variables were refused with the shortened pass, so this numeric reply shows
        // that the pass alone made the difference and that the emptied queue accepts admin
        // commands again.
        Assert.True(long.TryParse(await admin.CommandAsync(Commands.GameNewTest, CommandCases(owner, pass)[^1].Variables, pass), out _));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Neither_the_database_nor_the_log_holds_a_token_or_pass_phrase(string provider)
    {
        var log = new LogCapture();
        await using var server = await TestServer.StartAsync(
            provider,
            new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Information" },
            services => services.AddSingleton<ILoggerProvider>(log));
        // Order matters: position 0 is the admin pass and position 1 the owner's first session
        // token, which is read back below as secrets[1]. Failure messages also name a secret by
        // its position.
        var secrets = new List<string> { server.Backend.AdminPassPhrase };
        var owner = await Owner.CreateAsync(server);
        secrets.Add(owner.Client.SessionToken);
        Assert.StartsWith("ok|", await owner.Client.ConnectAsync(), StringComparison.Ordinal);
        foreach (var client in new[] { owner.Client, owner.Opponent })
        {
            secrets.Add(client.PlayerToken);
            secrets.Add(client.SessionToken);
        }

        var wrongPass = "Wrong" + Guid.NewGuid().ToString("N");
        secrets.Add(wrongPass);
        Assert.Equal("ERROR 403 AdminPassRefused", await owner.Client.CommandAsync(Commands.LevelStatistics, "9", wrongPass));
        Assert.StartsWith("{", await owner.Client.CommandAsync(Commands.LevelStatistics, "9", server.Backend.AdminPassPhrase), StringComparison.Ordinal);
        Assert.Equal("ERROR 599 LostConnection", await owner.Client.PostAsync(Commands.Load, [new("t", secrets[1]), new("c", Commands.Load)]));

        var dump = await StoreDump.RawTextAsync(server);
        // These positive checks come first because an empty dump or log would pass the search for
        // secrets without proving anything.
        Assert.Contains(owner.Client.Name, dump, StringComparison.Ordinal);
        var logText = log.Text;
        Assert.Contains("Wrong admin pass", logText, StringComparison.Ordinal);
        Assert.Contains("Connect ok player=" + owner.Client.Id + " ", logText, StringComparison.Ordinal);
        foreach (var secret in secrets)
        {
            // Said by position, never by value: the test log must not show a secret either.
            var which = secrets.IndexOf(secret);
            // Case is ignored because a hex token written in capitals would be just as much of a
            // leak.
            Assert.False(dump.Contains(secret, StringComparison.OrdinalIgnoreCase), $"secret #{which} in the database");
            Assert.False(logText.Contains(secret, StringComparison.OrdinalIgnoreCase), $"secret #{which} in the log");
            if (secret.Length == 32 && secret.All(Uri.IsHexDigit))
            {
                // A token of 32 hex digits could also be stored as its 16 raw bytes, which the
                // text search would miss. Latin-1 maps each byte to the character of the same
                // number, so "ff" becomes U+00FF. Case counts here, since 0x41 and 0x61 are
                // different bytes.
                Assert.False(dump.Contains(Encoding.Latin1.GetString(Convert.FromHexString(secret)), StringComparison.Ordinal), $"secret #{which} as bytes in the database");
            }
        }
    }

    /// <summary>
    /// Builds the form by hand so that the token can be chosen freely, whatever session the client
    /// itself holds. A null argument leaves its field out, while an empty string is still sent.
    /// </summary>
    private static Task<string> SendAsync(WireClient client, string? token, string command, string? variables, string? payload)
    {
        var fields = new List<KeyValuePair<string, string>> { new("c", command) };
        if (token is not null)
        {
            fields.Add(new("t", token));
        }

        if (variables is not null)
        {
            fields.Add(new("v", variables));
        }

        if (payload is not null)
        {
            fields.Add(new("d", client.Encrypt(Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)))));
        }

        return client.PostAsync(command, fields);
    }

    /// <summary>A player with a record, a score and a running game against an opponent (owner to move).</summary>
    private sealed record Owner(WireClient Client, WireClient Opponent, long Game)
    {
        public static async Task<Owner> CreateAsync(TestServer server)
        {
            var client = await server.GuestAsync();
            var opponent = await server.GuestAsync();
            // CommandCases saves "other" as the language, so a save that got past the session
            // check would visibly replace this "mine".
            Assert.Equal("ok", await client.CommandAsync(Commands.Save, "1", """{"language":"mine"}"""));
            WireClient.Json(await client.LevelSaveAsync(Level, 99));
            // Both players send the same request; the owner's goes first, and the game id is taken
            // from that reply.
            var game = (long)WireClient.Json(await client.CommandAsync(Commands.GameNew, $"{Gsn},duel,2"))["id"]!;
            WireClient.Json(await opponent.CommandAsync(Commands.GameNew, $"{Gsn},duel,2"));
            return new Owner(client, opponent, game);
        }
    }
}
