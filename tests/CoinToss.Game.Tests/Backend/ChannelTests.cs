/*
 * Tests the backend client's rule of one call at a time, and what happens to that call when the
 * server fails, drops the session or stays silent. Each test connects a ClientHost, scripts
 * replies or holds requests on its fake web, issues a command and runs frames until the outcome
 * shows. Outcomes are read from three places: the client's flags, its events and the
 * HTTPServer_result passed to the call. With autoReconectOnLostConnection set, a lost call leads
 * to a new Connect and then to a replay, unless a handler takes the channel first or the Connect
 * fails.
 */
using CoinToss.Engine.Diagnostics;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>The one-call channel: busy flag, failures, lost connection, reconnection and its replay.</summary>
public sealed class ChannelTests
{
    [Fact]
    public void An_http_error_status_gives_the_client_description_never_the_body()
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Status(Commands.Load, 500, "Internal Server Error");
        var result = new HTTPServer_result();
        bool? loaded = null;
        host.Client.Event_OnPlayerLoad += (ok, _) => loaded = ok;

        host.Client.PlayerLoad("", result);
        host.RunUntil("the PlayerLoad event", () => loaded is not null);

        Assert.True(result.error);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", result.data);
        Assert.False(loaded);
        Assert.True(host.Logged(LogLevel.Error, "!!! HTTPServer.CallToServerCoroutine ERROR HTTP/1.1 500 Internal Server Error"));
    }

    [Fact]
    public void Null_vars_send_no_v_field_and_record_an_empty_vars_send()
    {
        using var host = new ClientHost();
        host.Connect();
        // An error reply is enough to finish the call; this test looks at what was sent, not at
        // what came back.
        host.Web.Reply(Commands.LevelSave, "ERROR 400 BadJson");
        var result = new HTTPServer_result();

        host.Client.LevelSave(new Level_data(1, 1), result);
        host.RunUntil("the LevelSave reply", () => !host.Client.isBussy);

        Assert.False(host.LastSent.Has("v"));
        Assert.Equal("", result.vars_send);
    }

    /// <summary>
    /// With a subscriber the event fires once and isConnect becomes false. Without one nothing is
    /// raised and isConnect stays true, so code that polls the flag won't notice the loss.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Lost_connection_drops_the_flag_only_with_a_subscriber(bool subscribed, bool connectedAfter)
    {
        using var host = new ClientHost();
        host.Connect();
        var raised = 0;
        if (subscribed)
        {
            host.Client.Event_LostConnection += () => raised++;
        }

        // This reply has a number before the word LostConnection, while the reconnection tests
        // send it without one; both forms have to be recognised.
        host.Web.Reply(Commands.GamesLoad, "ERROR 599 LostConnection");
        host.Client.GamesLoad(false, null);
        host.RunUntil("the GamesLoad reply", () => !host.Client.isBussy);

        Assert.Equal(connectedAfter, host.Client.isConnect);
        Assert.Equal(subscribed ? 1 : 0, raised);
    }

    [Fact]
    public void Event_subscribers_see_the_channel_free_and_may_chain_the_next_command()
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Reply(Commands.Save, "ok").Reply(Commands.Load, "{\"language\":\"Catalan\"}");
        bool? busyDuringEvent = null;
        Player_state? loaded = null;
        host.Client.Event_OnPlayerSave += ok =>
        {
            // The busy flag must be cleared before the event is raised, because a command issued
            // while another is in flight is refused and the chained PlayerLoad would return false.
            busyDuringEvent = host.Client.isBussy;
            Assert.True(host.Client.PlayerLoad("", null));
        };
        host.Client.Event_OnPlayerLoad += (_, state) => loaded = state;

        host.Client.PlayerSave(new Player_state(), false, null);
        host.RunUntil("the PlayerLoad event", () => loaded is not null);

        Assert.False(busyDuringEvent);
        Assert.Equal("Catalan", loaded!.language);
    }

    [Fact]
    public void Busy_changes_are_announced_once_each_way()
    {
        using var host = new ClientHost();
        host.Connect();
        var changes = new List<bool>();
        // The event carries no value, so the handler reads the flag; the list [true, false] shows
        // that the flag had already changed at each announcement.
        host.Client.Event_OnBussyChange += () => changes.Add(host.Client.isBussy);
        host.Web.Reply(Commands.GameEnd, "17");

        host.Client.GameEnd(17, null);
        host.RunUntil("the GameEnd reply", () => !host.Client.isBussy);

        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void ResetAll_abandons_the_call_in_flight_and_its_handler_never_runs()
    {
        using var host = new ClientHost();
        host.Connect();
        // Keeps the request unanswered, so ResetAll finds a call that is really in flight.
        host.Web.Hold(Commands.Load);
        var events = 0;
        host.Client.Event_OnPlayerLoad += (_, _) => events++;
        host.Client.PlayerLoad("", null);

        host.Client.ResetAll();
        // Gives an abandoned call that was still alive three frames in which to raise its event.
        host.Frame(3);

        Assert.True(host.Web.Held[0].Request.IsDisposed);
        Assert.False(host.Client.isBussy);
        Assert.False(host.Client.isConnect);
        Assert.Equal(0, events);
        Assert.True(host.Logged(LogLevel.Information, "@@@HTTPServer.ResetLocalData  isConnect:False isBussy:False"));
    }

    [Fact]
    public void Reconnection_replays_the_interrupted_call_encrypted_for_the_new_session_key()
    {
        using var host = new ClientHost(configure: c => c.autoReconectOnLostConnection = true);
        // The first session uses server key 3 and the scripted reconnection 8. They must differ,
        // or a replay that resent the old ciphertext would pass unnoticed.
        host.Connect(serverKey: 3);
        var level = new Level_data(5, 700);
        var result = new HTTPServer_result();
        host.Web.Reply(Commands.LevelSave, "ERROR LostConnection")
            .Reply(Commands.Connect, ClientHost.ConnectReply(serverKey: 8))
            .Reply(Commands.LevelSave, "{\"levelId\":5,\"media\":100,\"efectividad\":100,\"level_data\":{\"id\":0,\"points\":700}}");
        var connects = new List<bool>();
        host.Client.Event_OnConnect += connects.Add;

        host.Client.LevelSave(level, result);
        // The busy flag alone could be seen clear between the lost call, the reconnection and the
        // replay, so the wait also asks for all scripted replies to be used.
        host.RunUntil("the replayed LevelSave", () => host.Web.AllAnswered && !host.Client.isBussy);

        Assert.Equal([Commands.LevelSave, Commands.Connect, Commands.LevelSave], host.Web.Sent.Select(s => s["c"]));
        // Index 2 is the replay, since Connect emptied the sent list before the first LevelSave.
        // It decrypts under key 8, so the payload was encrypted again from the level.
        Assert.Equal(level.ToJSON(), TestKeys.DecryptBase64(host.Web.Sent[2]["d"]!, 8));
        // The handler was added after the first connection, so this one entry is the reconnection.
        Assert.Equal([true], connects);
        // The caller's own result object is filled by the replay, so the caller needn't know that
        // the call was sent twice.
        Assert.True(result.success);
        Assert.Equal(5, result.levelPrecision_data!.levelId);
        Assert.True(host.Logged(LogLevel.Error, "RE-CONNECT"));
        Assert.True(host.Logged(LogLevel.Error, "Reconecting ok. do previous call"));
    }

    [Fact]
    public void A_call_started_from_the_reconnect_event_wins_and_the_replay_is_dropped()
    {
        using var host = new ClientHost(configure: c => c.autoReconectOnLostConnection = true);
        host.Connect();
        var result = new HTTPServer_result();
        host.Web.Reply(Commands.Load, "ERROR LostConnection")
            .Reply(Commands.Connect, ClientHost.ConnectReply())
            .Reply(Commands.Save, "ok");
        // Runs when the reconnection succeeds and before the replay starts, so this save takes the
        // single channel and the interrupted load has to give way.
        host.Client.Event_OnConnect += ok => host.Client.PlayerSave(new Player_state(), false, null);

        host.Client.PlayerLoad("", result);
        host.RunUntil("the Save from the reconnect event", () => host.Web.AllAnswered && !host.Client.isBussy);

        Assert.Equal([Commands.Load, Commands.Connect, Commands.Save], host.Web.Sent.Select(s => s["c"]));
        // Still null, so neither the lost reply nor a replay wrote to the result of the dropped
        // call.
        Assert.Null(result.data);
        Assert.Empty(host.Web.Unexpected);
    }

    [Fact]
    public void A_failed_reconnection_drops_the_interrupted_call()
    {
        using var host = new ClientHost(configure: c => c.autoReconectOnLostConnection = true);
        host.Connect();
        var result = new HTTPServer_result();
        var loads = 0;
        host.Client.Event_OnPlayerLoad += (_, _) => loads++;
        host.Web.Reply(Commands.Load, "ERROR LostConnection").Reply(Commands.Connect, "ERROR 403 UnknownPlayer");

        host.Client.PlayerLoad("", result);
        host.RunUntil("the failed reconnection", () => host.Web.AllAnswered && !host.Client.isBussy);
        // A replay started late would show itself within these frames.
        host.Frame(3);

        Assert.False(host.Client.isConnect);
        Assert.False(host.Client.isReconecting);
        // The interrupted load ends without an event and with its result untouched; a caller
        // learns of the failure from isConnect, not from the load event.
        Assert.Equal(0, loads);
        Assert.Null(result.data);
    }

    /// <summary>
    /// Every request carries the client's time limit (30 s unless set; 0 means none), so a backend that never
    /// answers fails the command like a lost network instead of holding the client busy for ever.
    /// </summary>
    [Theory]
    [InlineData(null, 30.0)]
    [InlineData(4.5f, 4.5)]
    [InlineData(0f, null)]
    public void Every_request_carries_the_time_limit(float? requestTimeout, double? expectedSeconds)
    {
        using var host = new ClientHost(configure: client =>
        {
            // The null row leaves requestTimeout alone, which tests the client's default and not a
            // value set here.
            if (requestTimeout is { } seconds)
            {
                client.requestTimeout = seconds;
            }
        });
        host.Connect();
        host.Web.Hold(Commands.Load);

        host.Client.PlayerLoad("", null);

        var expected = expectedSeconds is { } limit ? TimeSpan.FromSeconds(limit) : (TimeSpan?)null;
        // Connect clears the sent list, so its own request is put back in front; the limit is thus
        // checked on the connection as well as on the load.
        Assert.Equal([expected, expected], host.Web.Sent.Prepend(host.ConnectSent!).Select(s => s.Timeout));
    }

    [Fact]
    public void A_timed_out_request_fails_the_command_keeps_the_session_and_frees_the_client()
    {
        using var host = new ClientHost();
        host.Connect();
        // The first load is held so that it can be failed by hand; the second gets a normal
        // answer.
        host.Web.Hold(Commands.Load).Reply(Commands.Load, "{}");
        var results = new List<bool>();
        host.Client.Event_OnPlayerLoad += (ok, _) => results.Add(ok);

        host.Client.PlayerLoad("", null);
        // What the engine's web client reports when the limit passes.
        host.Web.Held[0].TrySetFailure("The request timed out after 30 s.");
        host.RunUntil("the failed load", () => results.Count == 1);

        Assert.True(host.Client.isConnect, "a timeout says nothing about the session");
        Assert.False(host.Client.isBussy);
        // Accepted straight away without a new Connect, which shows that both the session and the
        // channel survived the timeout.
        Assert.True(host.Client.PlayerLoad("", null));
        host.RunUntil("the next load", () => results.Count == 2);
        Assert.Equal([false, true], results);
    }
}
