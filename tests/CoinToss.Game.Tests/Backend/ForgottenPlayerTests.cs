/*
 * Plays a whole game stage against a backend that refuses the stored player, and follows the
 * recovery through a second Connect as a guest to the upload of the statistics. The three answers
 * are queued in that order, and a request out of turn fails and lands in Unexpected, so the order
 * itself is under test.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Game.Tests.Game;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>The game over a backend that no longer knows the stored player (its database was reset, or it is another server).</summary>
public sealed class ForgottenPlayerTests
{
    private const string ForgottenToken = "PTOKEN-forgotten-51c0";

    [Fact]
    public void The_game_clears_the_stored_player_connects_as_a_new_guest_and_uploads_its_statistics()
    {
        TestKeys.Install();
        var web = new FakeWeb()
            .Reply(Commands.Connect, HTTPServer.UnknownPlayerReply)
            .Reply(Commands.Connect, ClientHost.ConnectReply(name: "GuestNEW"))
            .Reply(Commands.Save, "ok");
        HTTPServer client = null!;
        // The old credentials are stored before the client component is added, so that it finds
        // them when it loads.
        using var stage = new GameStage(web: web, configure: s =>
        {
            var stored = s.Preferences.Protected;
            stored.SetString(HTTPServer.PlayerTokenKey, ForgottenToken);
            stored.SetString(HTTPServer.SessionTokenKey, "STOKEN-forgotten-9a2e");
            stored.SetString(HTTPServer.PlayerNameKey, "GuestOLD");
            client = s.Host.Scene.CreateObject("backend").AddComponent<HTTPServer>();
            client.serverPath = FakeWeb.BaseUrl;
            s.Controller.httpserver = client;
        });

        // AllAnswered turns true as soon as the Save is posted, before the client has handled the
        // reply, so the wait also needs isBussy to fall.
        stage.Host.RunUntil("the new guest's statistics upload answered", () => web.AllAnswered && !client.isBussy, maxFrames: 300);

        Assert.Empty(web.Unexpected);
        Assert.Equal([Commands.Connect, Commands.Connect, Commands.Save], web.Sent.Select(s => s.Command));
        // The second Connect asks for a new guest: it must not present the forgotten token again.
        Assert.Equal([ForgottenToken, "0"], web.Sent.Take(2).Select(s => s["i"]));
        var stored = stage.Preferences.Protected;
        Assert.Equal(
            (ClientHost.PlayerToken, ClientHost.SessionToken, "GuestNEW"),
            (stored.GetString(HTTPServer.PlayerTokenKey), stored.GetString(HTTPServer.SessionTokenKey), stored.GetString(HTTPServer.PlayerNameKey)));
        Assert.True(client.isConnect);
        Assert.Single(stage.Log.Messages(LogLevel.Warning), m => m.Contains("new guest", StringComparison.Ordinal));
    }
}
