/*
 * Starts the client's waiting routines and checks when they retry, when they end and what they
 * leave behind. Holding a command in the scripted web host keeps the client busy until the test
 * answers it by hand, which gives control over how long a routine must wait. Frames move a routine
 * forward, so its state is checked after a chosen number of them, or straight after the start
 * where it should end without any.
 */
using CoinToss.Engine.Diagnostics;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>The waiting routines: retry while refused, wait while busy, trace before and after.</summary>
public sealed class WaitingTests
{
    [Fact]
    public void A_waiting_routine_retries_once_per_frame_until_the_channel_takes_the_call()
    {
        using var host = new ClientHost();
        host.Connect();
        // The held GameLoad occupies the channel, so the GamesLoad routine is refused although its
        // own reply is ready.
        host.Web.Hold(Commands.GameLoad).Reply(Commands.GamesLoad, "{\"game_data\":[]}");
        host.Client.GameLoad(1, null);
        var result = new HTTPServer_result();
        var routine = host.Client.StartRoutine(host.Client.GamesLoad_Coroutine(false, result));

        host.Frame(3);
        Assert.True(routine.IsRunning);
        // Each refused attempt logs one error line, so three frames must leave at least three.
        Assert.True(host.Log.Messages(LogLevel.Error).Count(m => m == "!!! Bussy...") >= 3);
        host.Web.Held[0].TrySetReply(200, "{\"id\":1}");
        host.RunUntil("the GamesLoad routine", () => !routine.IsRunning);

        Assert.True(result.success);
        Assert.Empty(result.games_data!.game_data!);
        Assert.True(host.Logged(LogLevel.Information, ":::HTTPServer.GamesLoad_Coroutine//1// isConnect:True"));
        Assert.True(host.Logged(LogLevel.Information, ":::HTTPServer.GamesLoad_Coroutine//2// _result.data:{\"game_data\":[]} _result.vars_petition:SampleGame,0"));
    }

    [Fact]
    public void A_waiting_routine_ends_at_once_when_not_connected()
    {
        using var host = new ClientHost();

        var routine = host.Client.StartRoutine(host.Client.PlayerSave_Coroutine(new Player_state(), false, null));

        // No frame has run since the start, so the routine must have ended within StartRoutine
        // itself.
        Assert.False(routine.IsRunning);
        Assert.True(host.Logged(LogLevel.Error, "NOT CONNECTED!!!"));
        Assert.Empty(host.Web.Sent);
    }

    [Fact]
    public void A_waiting_routine_without_a_server_key_ends_instead_of_retrying()
    {
        using var host = new ClientHost();
        host.Connect();
        // Cleared only after connecting, so that the missing key is what stops the call and not
        // the missing connection. Being busy is worth a retry, but this state would not change by
        // waiting.
        HTTPServer_Crypt.ClearKeyTables();

        var routine = host.Client.StartRoutine(host.Client.LevelSave_Coroutine(new Level_data(1, 2), null));
        host.Frame(2);

        Assert.False(routine.IsRunning);
        Assert.Empty(host.Web.Sent);
    }

    [Fact]
    public void Stopping_a_waiting_caller_leaves_the_request_to_the_client()
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Hold(Commands.Save);
        var routine = host.Client.StartRoutine(host.Client.PlayerSave_Coroutine(new Player_state(), false, null));
        host.Frame();

        // Only the routine stops; the request stays with the client. If it were dropped with the
        // routine, the answer below would not clear the busy flag and the client would refuse
        // later calls.
        host.Client.StopRoutine(routine);
        host.Web.Held[0].TrySetReply(200, "ok");
        host.RunUntil("the held Save answered", () => !host.Client.isBussy);

        Assert.False(host.Client.isBussy);
    }
}
