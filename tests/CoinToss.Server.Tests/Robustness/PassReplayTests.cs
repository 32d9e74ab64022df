using System.Text;
using CoinToss.Server.Hosting;
using CoinToss.Server.Tests.Support;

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
        Assert.Equal("ERROR 403 AdminPassReused", await replayer.PostAsync("GameNewTest",
        [
            new("t", replayer.SessionToken), new("c", "GameNewTest"), new("d", block),
            new("v", $"False,0,.{admin.Id}.{replayer.Id}.,{admin.Name}.{replayer.Name},t,{admin.Id},{gsn}"),
        ]));
        Assert.Equal("""{"game_data":[]}""", await replayer.CommandAsync("GamesLoad", gsn + ",0"));

        // A fresh encryption of the same pass, as the game makes for every command, is accepted.
        Assert.Equal("""{"points":[]}""", await replayer.CommandAsync("LevelStatistics", "1", server.Backend.AdminPassPhrase));
    }

    private static Task<string> StatisticsAsync(WireClient client, string block) =>
        client.PostAsync("LevelStatistics", [new("t", client.SessionToken), new("c", "LevelStatistics"), new("d", block), new("v", "1")]);

    /// <summary>A second node on the same PostgreSQL schema and the same data folder (keys, pass phrase).</summary>
    private static Task<EmbeddedBackend> SecondNodeAsync(TestServer server)
    {
        var options = new EmbeddedBackendOptions { DataDirectory = server.Backend.DataDirectory };
        options.Settings["Storage:Provider"] = "Postgres";
        options.Settings["Storage:ConnectionString"] = server.PostgresConnectionString;
        return EmbeddedBackend.StartAsync(options);
    }
}
