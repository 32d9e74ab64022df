using CoinToss.EndToEnd.Tests.Support;
using CoinToss.Engine.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelqo;

namespace CoinToss.EndToEnd.Tests;

/// <summary>A server that stops answering costs one failed command, never the channel.</summary>
public sealed class StuckServerTests
{
    /// <summary>Holds every request while closed, as a server paused with SIGSTOP would.</summary>
    private sealed class Gate
    {
        private volatile TaskCompletionSource _open = Opened();

        public void Close() => _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Open() => _open.TrySetResult();

        public void Install(WebApplication app) => app.Use(async (HttpContext http, RequestDelegate next) =>
        {
            await _open.Task.WaitAsync(http.RequestAborted);
            await next(http);
        });

        private static TaskCompletionSource Opened()
        {
            var open = new TaskCompletionSource();
            open.SetResult();
            return open;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_paused_server_fails_the_command_after_the_timeout_and_the_next_command_goes_through(string provider)
    {
        var gate = new Gate();
        await using var server = await LiveServer.StartAsync(provider, gate.Install);
        using var players = new Players(server.BaseUrl, 1, server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines);
        var client = players[0];
        players.ConnectAll();
        // Set after the first, cold request, which may take longer on a loaded machine.
        client.requestTimeout = 0.5f;
        var events = new List<bool>();
        client.Event_OnLevelsLoad += (ok, _) => events.Add(ok);

        gate.Close();
        var stuck = new HTTPServer_result();
        players.Run(client, client.LevelsLoad_Coroutine("", stuck));

        Assert.True(stuck.error);
        Assert.Contains("timed out", stuck.data, StringComparison.Ordinal);
        Assert.Equal([false], events);
        Assert.False(client.isBussy);
        Assert.True(client.isConnect, "a timeout says nothing about the session");
        Assert.Single(players.Log.Messages(LogLevel.Error), m => m.Contains("timed out", StringComparison.Ordinal));

        gate.Open();
        // The short timeout was for the held command only; on a loaded machine the next one may well take longer.
        client.requestTimeout = 60f;
        var next = new HTTPServer_result();
        players.Run(client, client.LevelsLoad_Coroutine("", next));

        Assert.True(next.success, next.data);
        Assert.Equal([false, true], events);
        Assert.DoesNotContain(players.Log.Messages(LogLevel.Error), m => m.Contains("Bussy", StringComparison.Ordinal));
        players.AssertNoSecretLogged();
    }
}
