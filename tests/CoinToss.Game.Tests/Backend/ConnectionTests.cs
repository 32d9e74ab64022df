/*
 * Runs the client's Connect exchange against a scripted backend and checks what each outcome
 * leaves in memory, in the protected preferences and in the info snapshot. A test builds its own
 * ClientHost, queues the answer on host.Web before it calls the client, because a post without a
 * queued answer fails, and then pumps frames with RunUntil until an event or flag marks the end.
 * Tests that need existing credentials call host.Connect first. The later tests cover what is
 * reloaded, reset or kept between clients, and what the traces may show.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>Connect, its reply, the stored credentials and the connection snapshot.</summary>
public sealed class ConnectionTests
{
    /// <summary>
    /// The reply splits at the bars into four parts and the last part at the carets into three, so
    /// 3^7^AbcdeNAME gives server key 3, client key 7 and the name. The first part can be any word
    /// here, as "whatever" shows.
    /// </summary>
    [Fact]
    public void An_accepted_reply_sets_the_credentials_and_stores_them_protected()
    {
        using var host = new ClientHost();
        host.Web.Reply(Commands.Connect, "whatever|p|s|3^7^AbcdeNAME");
        // Null means no event yet, which lets the wait end on a refusal as well as on a success.
        bool? connected = null;
        host.Client.Event_OnConnect += ok => connected = ok;

        host.Client.ConnectToServer(null);
        host.RunUntil("the connect event", () => connected is not null);

        Assert.True(connected);
        Assert.Equal(("p", "s", 3, 7, "AbcdeNAME"), (host.Client.playerToken, host.Client.sessionToken, host.Client.serverKey, host.Client.clientKey, host.Client.playerName));
        var stored = host.Preferences.Protected;
        // The literal key names pin the storage format: with another name, players already stored
        // would no longer be found.
        Assert.Equal(("p", "s", "AbcdeNAME"), (stored.GetString("pTH2"), stored.GetString("tJm8"), stored.GetString("Cp1No")));
        Assert.False(host.Preferences.HasKey("pTH2"));
        // The name is searched for because "p" and "s" are too short to prove anything about a
        // file's content.
        Assert.DoesNotContain("AbcdeNAME", File.ReadAllText(Path.Combine(host.Preferences.Folder, PreferencesStore.ProtectedFileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one rule: three or five parts instead of four, two or four pieces in the
    /// last part instead of three, a key that is no number, a key of 10 or -1 outside the tables' 0
    /// to 9, or an error text.
    /// </summary>
    [Theory]
    [InlineData("ok|p|s")]
    [InlineData("ok|p|s|3^7^N|extra")]
    [InlineData("ok|p|s|3^7")]
    [InlineData("ok|p|s|3^7^N^x")]
    [InlineData("ok|p|s|x^7^N")]
    [InlineData("ok|p|s|10^7^N")]
    [InlineData("ok|p|s|3^-1^N")]
    [InlineData("ERROR 403 UnknownPlayer")]
    public void A_refused_reply_keeps_the_earlier_credentials(string reply)
    {
        using var host = new ClientHost();
        // This first connect provides the credentials that must survive. Some rows repeat the keys
        // 3 and 7, so there only the tokens can reveal a partly applied reply.
        host.Connect();
        host.Web.Reply(Commands.Connect, reply);
        bool? connected = null;
        host.Client.Event_OnConnect += ok => connected = ok;

        host.Client.ConnectToServer(null);
        host.RunUntil("the connect event", () => connected is not null);

        Assert.False(connected);
        Assert.False(host.Client.isConnect);
        Assert.Equal((ClientHost.PlayerToken, ClientHost.SessionToken, 3, 7), (host.Client.playerToken, host.Client.sessionToken, host.Client.serverKey, host.Client.clientKey));
    }

    /// <summary>Only the server's refusal of a stored player loses the credentials; a guest or a broken network never does.</summary>
    [Theory]
    [InlineData(ClientHost.PlayerToken, "reply", "ERROR 403 UnknownPlayer", true)]
    [InlineData("0", "reply", "ERROR 403 UnknownPlayer", false)]
    [InlineData(ClientHost.PlayerToken, "reply", "ERROR 599 LostConnection", false)]
    [InlineData(ClientHost.PlayerToken, "reply", "ERROR 403 UnknownPlayer and more", false)]
    [InlineData(ClientHost.PlayerToken, "refuse", "ERROR 403 UnknownPlayer", false)]
    [InlineData(ClientHost.PlayerToken, "status", "ERROR 403 UnknownPlayer", false)]
    public void Lost_credentials_are_raised_only_when_the_server_refuses_the_stored_player(string presented, string how, string answer, bool lost)
    {
        using var host = new ClientHost();
        host.Client.setPlayerToken(presented);
        // The same words arrive in three ways: as the body of a 200 reply, as a transport failure,
        // or as the reason of a 403 status. Only the body counts as the server refusing the
        // player, and only as an exact match.
        _ = how switch
        {
            "reply" => host.Web.Reply(Commands.Connect, answer),
            "refuse" => host.Web.Refuse(Commands.Connect, answer),
            _ => host.Web.Status(Commands.Connect, 403, answer),
        };
        var order = new List<string>();
        // Recording isBussy inside the handlers proves that the client is already free when it
        // raises them, so a handler can start the next call at once.
        host.Client.Event_OnConnect += ok => order.Add("connect " + ok + " busy " + host.Client.isBussy);
        host.Client.Event_LostCredentials += () => order.Add("lost busy " + host.Client.isBussy);

        host.Client.ConnectToServer(null);
        host.RunUntil("the connect event", () => order.Count > 0);
        // The wait stops at the first entry; one more frame gives a second event the chance to
        // appear, wanted or not.
        host.Frame();

        Assert.Equal(lost ? ["connect False busy False", "lost busy False"] : ["connect False busy False"], order);
        Assert.Equal(lost, host.Log.Messages(LogLevel.Error).Any(m => m.Contains("does not know the stored player", StringComparison.Ordinal)));
        // Raising the event does not clear the token; that step is left to whoever listens.
        Assert.Equal(presented, host.Client.playerToken);
    }

    [Fact]
    public void A_refused_connection_to_a_dead_server_fails_without_hanging()
    {
        using var host = new ClientHost();
        host.Web.Refuse(Commands.Connect, "Connection refused (127.0.0.1:9)");
        var result = new HTTPServer_result();

        // The routine is started with the test's own result object, so its end shows in
        // finish_coroutine. The flag has to be set on failure too, or code waiting on it would
        // never go on.
        host.Client.StartRoutine(host.Client.ConnectToServer_Coroutine(result));
        host.RunUntil("the connect routine", () => result.finish_coroutine);

        Assert.True(result.error);
        Assert.False(result.success);
        Assert.True(host.Logged(LogLevel.Information, "@@@HTTPServer.OnConnectToServer ERROR UNKNOWN"));
    }

    [Fact]
    public void A_new_client_loads_the_stored_player_and_presents_its_token()
    {
        using var first = new ClientHost();
        first.Connect();
        // The shared preferences are the only link between the two clients.
        using var second = new ClientHost(preferences: first.Preferences);
        // The held request gets no reply, so the token and name checked below can only come from
        // the store.
        second.Web.Hold(Commands.Connect);

        second.Client.ConnectToServer(null);

        Assert.Equal(ClientHost.PlayerToken, second.LastSent["i"]);
        Assert.Equal("GuestNAME", second.Client.playerName);
    }

    /// <summary>
    /// Resetting also writes "0" to the protected store, so a later client starts as a guest. The
    /// isConnect flag stays true, yet isConnected() is false, so callers must ask the method and
    /// not the flag.
    /// </summary>
    [Fact]
    public void ResetLocalData_forgets_the_player_and_zeroes_the_keys()
    {
        using var host = new ClientHost();
        host.Connect();

        host.Client.ResetLocalData();

        var info = host.Client.info;
        Assert.Equal(("0", "", "", 0, 0), (info.playerToken, info.playerName, info.token, info.serverKey, info.clientKey));
        Assert.True(info.isConnect);
        Assert.False(info.isConnected());
        Assert.Equal("0", host.Preferences.Protected.GetString("pTH2"));
    }

    /// <summary>
    /// Unlike ResetLocalData, this clears the token in memory and lowers isConnect but leaves the
    /// store alone, so the player can still be loaded again.
    /// </summary>
    [Fact]
    public void ClearConnectData_keeps_the_stored_credentials()
    {
        using var host = new ClientHost();
        host.Connect();

        host.Client.ClearConnectData();

        Assert.Equal("0", host.Client.playerToken);
        Assert.False(host.Client.isConnect);
        Assert.Equal(ClientHost.PlayerToken, host.Preferences.Protected.GetString("pTH2"));
    }

    [Fact]
    public void Info_is_not_connected_while_a_call_is_in_flight()
    {
        using var host = new ClientHost();
        host.Connect();
        Assert.True(host.Client.info.isConnected());
        // The held Load keeps the client busy through the last assertion. The check before it
        // shows that the open call alone turns the answer to false.
        host.Web.Hold(Commands.Load);

        host.Client.PlayerLoad("", null);

        Assert.False(host.Client.info.isConnected());
    }

    [Fact]
    public void Info_compares_server_name_player_and_name_and_masks_both_tokens()
    {
        var a = new HTTPServer.Info { GAME_SERVER_NAME = "G", playerToken = "p1", playerName = "n", token = "s1", isConnect = true, serverKey = 1 };
        // This snapshot differs in session token, flags and server key and must still match, so a
        // comparison does not change with the state of the connection.
        var b = new HTTPServer.Info { GAME_SERVER_NAME = "G", playerToken = "p1", playerName = "n", token = "s2", isBussy = true };
        var c = new HTTPServer.Info { GAME_SERVER_NAME = "G", playerToken = "p2", playerName = "n" };

        Assert.True(a.SameAs(b));
        Assert.False(a.SameAs(c));
        Assert.Equal("G playerId:*** playerName:n isConnect:True isBussy:False clientKey:0 serverKey:1 token:***", a.ToString());
    }

    [Fact]
    public void Connect_traces_mask_both_tokens()
    {
        using var host = new ClientHost();
        host.Connect();

        // The load writes the second trace checked below; the first comes from the connect reply,
        // where only the two token parts are masked while keys and name stay readable.
        host.Client.SaveLocalData();
        host.Client.LoadFromLocalData();

        Assert.True(host.Logged(LogLevel.Information, "@@@HTTPServer.CallToServerCoroutine SERVER:ok|***|***|3^7^GuestNAME"));
        Assert.True(host.Logged(LogLevel.Information, "@@@HTTPServer.LoadFromLocalData  token:*** _playerId:*** _playerName:GuestNAME"));
    }
}
