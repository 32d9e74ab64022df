using CoinToss.Cluster.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Cluster.Tests;

public sealed class CrossNodeTossTests
{
    /// <summary>
    /// Three nodes over one PostgreSQL: commitments a player takes on one node are revealed on the others, the
    /// order and the single use hold across nodes, every node counts the same world coin, and a streak revealed across
    /// nodes proves its length on any of them.
    /// </summary>
    [SkippableFact]
    public async Task Commitments_taken_on_one_node_are_revealed_on_another_in_order_and_once()
    {
        await using var data = await NodeData.CreateAsync(Providers.Postgres);
        await using var first = await ServerProcess.StartAsync(data.Directory, data.Settings);
        await using var second = await ServerProcess.StartAsync(data.Directory, data.Settings);
        await using var third = await ServerProcess.StartAsync(data.Directory, data.Settings);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var keys = data.ServerKeys();
        var onFirst = new WireClient(http, first.BaseUrl, keys);
        Assert.StartsWith("ok|", await onFirst.ConnectAsync(), StringComparison.Ordinal);
        // The same session on the other nodes: these commands carry no payload, so the token is all they need.
        var onSecond = new WireClient(http, second.BaseUrl, keys) { SessionToken = onFirst.SessionToken };
        var onThird = new WireClient(http, third.BaseUrl, keys) { SessionToken = onFirst.SessionToken };

        var commitments = new List<string[]>();
        for (var i = 0; i < 3; i++)
        {
            var reply = await onFirst.CommandAsync(Commands.TossCommit, "");
            commitments.Add(reply.Split('|'));
            Assert.True(commitments[^1].Length == 4, "TossCommit: " + reply);
        }

        string Reveal(int i, string face) => $"{commitments[i][0]},{commitments[i][1]},{face},a1b2,code=x";

        var revealed = (await onSecond.CommandAsync(Commands.TossReveal, Reveal(0, "heads"))).Split('|');
        Assert.Equal(5, revealed.Length);
        Assert.Equal(commitments[0][2], Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(revealed[0]))));
        Assert.Equal(5, (await onThird.CommandAsync(Commands.TossReveal, Reveal(2, "tails"))).Split('|').Length);
        Assert.Equal("ERROR 409 RevealOutOfOrder", await onSecond.CommandAsync(Commands.TossReveal, Reveal(1, "heads")));
        Assert.Equal("ERROR 409 CommitmentRevealed", await onFirst.CommandAsync(Commands.TossReveal, Reveal(2, "heads")));

        foreach (var node in new[] { onFirst, onSecond, onThird })
        {
            Assert.Equal("2|1|1|0", await node.CommandAsync(Commands.WorldCoin, ""));
        }

        // Two heads on consecutive counters, revealed on two nodes, prove a streak of 2 on the third.
        var more = new List<string[]>();
        for (var i = 0; i < 2; i++)
        {
            more.Add((await onThird.CommandAsync(Commands.TossCommit, "")).Split('|'));
        }

        Assert.Equal(5, (await onFirst.CommandAsync(Commands.TossReveal, $"{more[0][0]},{more[0][1]},heads,a1b2,code=x")).Split('|').Length);
        Assert.Equal(5, (await onSecond.CommandAsync(Commands.TossReveal, $"{more[1][0]},{more[1][1]},heads,a1b2,code=x")).Split('|').Length);
        Assert.Equal("ERROR 409 StreakNotRevealed", await onFirst.LevelSaveAsync(ReservedLevels.VerifiedStreak, 3));
        Assert.Equal(0, (int)WireClient.Json(await onFirst.LevelSaveAsync(ReservedLevels.VerifiedStreak, 2))["level_data"]!["id"]!);
    }
}
