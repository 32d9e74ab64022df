using CoinToss.Cluster.Tests.Support;
using Xunit.Abstractions;

namespace CoinToss.Cluster.Tests;

public sealed class NodeLossTests(ITestOutputHelper output)
{
    private const int Players = 16;
    private const int BeforeKill = 200;
    private const int AfterKill = 300;

    /// <summary>
    /// Three nodes over one PostgreSQL behind nginx; one node is killed while players save. The
    /// players carry on through the balancer (at most one retry per request) and every score that
    /// was acknowledged, before or after the loss, is stored.
    /// </summary>
    [SkippableFact]
    public async Task Players_carry_on_through_the_balancer_when_a_node_dies()
    {
        Skip.If(Balancer.Program is null, "node loss skipped: nginx is not installed (CI installs nginx-light)");
        await using var data = await NodeData.CreateAsync(Providers.Postgres);
        await using var first = await ServerProcess.StartAsync(data.Directory, data.Settings);
        // The key tables and the pass phrase come from the shared data folder the first node made.
        await using var second = await ServerProcess.StartAsync(data.Directory, data.Settings);
        await using var third = await ServerProcess.StartAsync(data.Directory, data.Settings);
        await using var balancer = await Balancer.StartAsync([first.Port, second.Port, third.Port]);
        using var retry = new RetryOnce();
        using var http = new HttpClient(retry) { Timeout = TimeSpan.FromSeconds(30) };
        var keys = data.ServerKeys();
        var players = new List<WireClient>();
        for (var i = 0; i < Players; i++)
        {
            var client = new WireClient(http, balancer.BaseUrl, keys);
            Assert.StartsWith("ok|", await client.ConnectAsync(), StringComparison.Ordinal);
            players.Add(client);
        }

        var load = new SaveLoad();
        using var stop = new CancellationTokenSource();
        var workers = players.Select((player, seed) => Task.Run(() => load.SaveScoresAsync(player, seed, stop.Token))).ToList();
        await UntilAsync(() => load.Acknowledged >= BeforeKill);

        second.Kill();
        var atKill = load.Acknowledged;
        await UntilAsync(() => load.Acknowledged >= atKill + AfterKill || workers.Any(w => w.IsCompleted));
        await stop.CancelAsync();
        await Task.WhenAll(workers);

        Assert.True(load.Acknowledged >= atKill + AfterKill, $"players stopped after the node died ({load.Acknowledged - atKill} saves after it):\n{balancer.ErrorLog()}");
        Assert.Equal(0, retry.FailedTwice);
        Assert.Equal(0, load.Failures);
        Assert.False(first.HasExited || third.HasExited, "a surviving node stopped:\n" + first.Tail + "\n" + third.Tail);
        var scores = await StoreCheck.ScoresAsync(data);
        foreach (var ((player, level), points) in load.Scores)
        {
            Assert.True(scores.TryGetValue((player, level), out var stored) && stored >= points, $"player {player} level {level}: acknowledged {points}, stored {stored}");
        }

        Assert.Empty(await StoreCheck.HalfWrittenAsync(data));
        output.WriteLine($"node loss: {load.Acknowledged} saves acknowledged ({atKill} before the kill), {retry.Retries} retried once, none failed twice, none lost");
    }

    /// <summary>Waits for the load to get somewhere; a minute at most, so a stuck cluster fails instead of hanging.</summary>
    private static async Task UntilAsync(Func<bool> done)
    {
        for (var i = 0; i < 6000 && !done(); i++)
        {
            await Task.Delay(10);
        }
    }
}
