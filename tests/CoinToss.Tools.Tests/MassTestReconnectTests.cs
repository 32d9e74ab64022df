/*
 * Runs one save through the suite's WithReconnect on a connected client whose session is reported
 * lost. The fake web's queued replies decide whether the reconnection succeeds, and the order of
 * the sent commands shows what was repeated.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Game.Tests.Backend;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Tools;

/// <summary>A mass-test player whose session the server ended reconnects as the same player and repeats its command.</summary>
public sealed class MassTestReconnectTests
{
    [Theory]
    [InlineData(true, new[] { Commands.Save, Commands.Connect, Commands.Save })]
    [InlineData(false, new[] { Commands.Save, Commands.Connect })]
    public void A_lost_session_reconnects_once_and_repeats_the_command(bool reconnects, string[] sent)
    {
        using var host = new ClientHost();
        host.Connect();
        var suite = host.Runtime.ActiveScene.CreateObject("suite").AddComponent<HTTPServer_autoTest>();
        // The second Save reply is queued only if a repeat is expected, since a refused
        // reconnection must stop after Connect.
        host.Web.Reply(Commands.Save, HTTPServer.LostConnectionReply)
            .Reply(Commands.Connect, reconnects ? ClientHost.ConnectReply() : HTTPServer.UnknownPlayerReply);
        if (reconnects)
        {
            host.Web.Reply(Commands.Save, "ok");
        }

        var result = new HTTPServer_result();
        // The command is passed as a function, so WithReconnect can start a fresh coroutine for
        // the repeat; one that has already run could not be reused.
        var running = suite.StartRoutine(suite.WithReconnect(host.Client, result, r => host.Client.PlayerSave_Coroutine(new Player_state(), false, r)));
        host.RunUntil("the mass test routine", () => !running.IsRunning, 200);

        Assert.Equal(sent, host.Web.Sent.Select(s => s.Url[FakeWeb.BaseUrl.Length..]));
        // The second request is the Connect, and the token in it shows that the same player comes
        // back.
        Assert.Equal(ClientHost.PlayerToken, host.Web.Sent[1]["i"]);
        Assert.Equal(reconnects, result.success);
        // After a refused reconnection the result keeps the lost-connection reply, not the
        // refusal.
        Assert.Equal(reconnects ? "ok" : HTTPServer.LostConnectionReply, result.data);
        Assert.Single(host.Log.Messages(LogLevel.Warning), m => m.StartsWith("MASS TEST LOST CONNECTION", StringComparison.Ordinal));
        Assert.Equal(!reconnects, host.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("MASS TEST RECONNECT ERROR", StringComparison.Ordinal)));
        Assert.Empty(host.Web.Unexpected);
    }
}
