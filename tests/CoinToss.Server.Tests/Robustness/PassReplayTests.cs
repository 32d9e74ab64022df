using System.Text;
using CoinToss.Server.Hosting;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// An encrypted pass phrase block seen once (in a trace, on the wire) opens nothing again: every
/// block is single-use, on every node of the database, while a fresh encryption of the pass works.
/// </summary>
public sealed class PassReplayTests
{
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_used_pass_block_is_refused_on_the_same_and_on_another_node(string provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var admin = await server.GuestAsync();
        var block = admin.Encrypt(Convert.ToBase64String(Encoding.UTF8.GetBytes(server.Backend.AdminPassPhrase)));
        Assert.Equal("""{"points":[]}""", await StatisticsAsync(admin, block));
        Assert.Equal("ERROR 403 AdminPassReused", await StatisticsAsync(admin, block));

        // Another guest whose session has the same server key, as the logged block needs.
        var thief = await server.GuestAsync();
        while (thief.ServerKey != admin.ServerKey)
        {
            thief = await server.GuestAsync();
        }

        await using var otherNode = provider == Providers.Postgres ? await SecondNodeAsync(server) : null;
        var replayer = otherNode is null ? thief : new WireClient(server.Http, otherNode.BaseUrl, otherNode.ServerPublicKeys)
        {
            PlayerToken = thief.PlayerToken,
        };
        if (otherNode is not null)
        {
            Assert.StartsWith("ok|", await replayer.ConnectAsync(), StringComparison.Ordinal);
            while (replayer.ServerKey != admin.ServerKey)
            {
                Assert.StartsWith("ok|", await replayer.ConnectAsync(), StringComparison.Ordinal);
            }
        }

        Assert.Equal("ERROR 403 AdminPassReused", await StatisticsAsync(replayer, block));
        var gsn = "Replay" + replayer.Id;
        Assert.Equal("ERROR 403 AdminPassReused", await replayer.PostAsync(Commands.GameNewTest,
        [
            new("t", replayer.SessionToken), new("c", Commands.GameNewTest), new("d", block),
            new("v", $"False,0,.{admin.Id}.{replayer.Id}.,{admin.Name}.{replayer.Name},t,{admin.Id},{gsn}"),
        ]));
        Assert.Equal("""{"game_data":[]}""", await replayer.CommandAsync(Commands.GamesLoad, gsn + ",0"));

        // A fresh encryption of the same pass, as the game makes for every command, is accepted.
        Assert.Equal("""{"points":[]}""", await replayer.CommandAsync(Commands.LevelStatistics, "1", server.Backend.AdminPassPhrase));
    }

    /// <summary>
    /// A used pass block travelling with blocks a stranger encrypted himself, before or after it: none
    /// opens the command again. Blocks that decrypt to nothing or to whitespace (which Base64 decoding
    /// skips, leaving the pass as it was) are a bad payload on their own.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(ExtraBlocks))]
    public async Task A_used_pass_block_with_extra_blocks_opens_nothing(string provider, string extra, bool before, string expected)
    {
        await using var server = await TestServer.StartAsync(provider);
        var admin = await server.GuestAsync();
        var used = admin.Encrypt(Convert.ToBase64String(Encoding.UTF8.GetBytes(server.Backend.AdminPassPhrase)));
        Assert.Equal("""{"points":[]}""", await StatisticsAsync(admin, used));

        var thief = await server.GuestAsync();
        while (thief.ServerKey != admin.ServerKey)
        {
            thief = await server.GuestAsync();
        }

        var added = extra == "the used block" ? used : thief.EncryptBlock(extra);
        var payload = before ? added + "," + used : used + "," + added;
        Assert.Equal(expected, await StatisticsAsync(thief, payload));
        var gsn = "Replay" + thief.Id;
        Assert.Equal(expected, await thief.PostAsync(Commands.GameNewTest,
        [
            new("t", thief.SessionToken), new("c", Commands.GameNewTest), new("d", payload),
            new("v", $"True,0,.{admin.Id}.{thief.Id}.,{admin.Name}.{thief.Name},t,{admin.Id},{gsn}"),
        ]));
        Assert.Equal("""{"game_data":[]}""", await thief.CommandAsync(Commands.GamesLoad, gsn + ",0"));
    }

    public static TheoryData<string, string, bool, string> ExtraBlocks()
    {
        var cases = new TheoryData<string, string, bool, string>();
        foreach (var provider in new[] { Providers.Sqlite, Providers.Postgres })
        {
            foreach (var before in new[] { true, false })
            {
                cases.Add(provider, "", before, "ERROR 400 BadPayload");
                cases.Add(provider, " ", before, "ERROR 400 BadPayload");
                cases.Add(provider, "\n", before, "ERROR 400 BadPayload");
                cases.Add(provider, "\r\n\t", before, "ERROR 400 BadPayload");
            }
        }

        return cases;
    }

    /// <summary>
    /// A pass of two blocks: its first block, seen once, opens nothing again even beside a fresh
    /// encryption of the second (the payload as a whole is new, its first block is not).
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Each_block_of_a_pass_is_single_use_on_its_own(string provider)
    {
        var pass = new string('p', 60) + new string('q', 60);
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?> { ["Admin:PassPhrase"] = pass });
        var admin = await server.GuestAsync();
        var text = Convert.ToBase64String(Encoding.UTF8.GetBytes(pass));
        var used = admin.Encrypt(text).Split(',');
        Assert.Equal(2, used.Length);
        Assert.Equal("""{"points":[]}""", await StatisticsAsync(admin, string.Join(",", used)));

        Assert.Equal("ERROR 403 AdminPassReused", await StatisticsAsync(admin, used[0] + "," + admin.EncryptBlock(text[100..])));
        Assert.Equal("ERROR 403 AdminPassReused", await StatisticsAsync(admin, admin.EncryptBlock(text[..100]) + "," + used[1]));
        Assert.Equal("""{"points":[]}""", await StatisticsAsync(admin, admin.Encrypt(text)));
    }

    /// <summary>On any command, a block of nothing beside real ones is refused, not skipped.</summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task An_empty_block_is_a_bad_payload_on_every_command(string provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var client = await server.GuestAsync();
        var level = client.Encrypt(Convert.ToBase64String(Encoding.UTF8.GetBytes(WireClient.LevelJson(server.NewLevelId(), 5))));
        var reply = await client.PostAsync(Commands.LevelSave,
            [new("t", client.SessionToken), new("c", Commands.LevelSave), new("d", level + "," + client.EncryptBlock(""))]);
        Assert.Equal("ERROR 400 BadPayload", reply);
    }

    private static Task<string> StatisticsAsync(WireClient client, string block) =>
        client.PostAsync(Commands.LevelStatistics, [new("t", client.SessionToken), new("c", Commands.LevelStatistics), new("d", block), new("v", "1")]);

    /// <summary>A second node on the same PostgreSQL schema and the same data folder (keys, pass phrase).</summary>
    private static Task<EmbeddedBackend> SecondNodeAsync(TestServer server)
    {
        var options = new EmbeddedBackendOptions { DataDirectory = server.Backend.DataDirectory };
        options.Settings["Storage:Provider"] = "Postgres";
        options.Settings["Storage:ConnectionString"] = server.PostgresConnectionString;
        return EmbeddedBackend.StartAsync(options);
    }
}
