/*
 * Drives the client against a scripted web host and checks how a reply text turns into an event, a
 * filled result, or both. The usual path is to connect, queue a reply for one command, subscribe,
 * make the call, and run frames until the event fires or the client is no longer busy. The reply
 * has to be queued before the call and the handler attached before the frames run, since the
 * answer is only handled while frames pass. Where a result object is passed as well, the tests
 * check it beside the event, because callers may read either one.
 */
using CoinToss.Engine.Diagnostics;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>How each command's reply handler reads the server's answer.</summary>
public sealed class ReplyTests
{
    /// <summary>
    /// The reply is compared exactly: a change of case ("OK") or one trailing space ("ok ") already
    /// counts as a failed save.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("OK", false)]
    [InlineData("ok ", false)]
    [InlineData("ERROR 500 ServerError", false)]
    public void PlayerSave_succeeds_only_on_ok(string reply, bool success)
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Reply(Commands.Save, reply);
        // Null stands for "no event yet". A plain bool starting at false would make the failing
        // rows look answered before the handler ran.
        bool? saved = null;
        host.Client.Event_OnPlayerSave += ok => saved = ok;

        host.Client.PlayerSave(new Player_state(), true, null);
        host.RunUntil("the PlayerSave event", () => saved is not null);

        Assert.Equal(success, saved);
    }

    /// <summary>
    /// The word that means success for a save is a failure here, because a load needs a record. An
    /// error text and JSON cut off in the middle end the same way: false with a null state, and no
    /// exception reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("ok")]
    [InlineData("ERROR 404 NoPlayerState")]
    [InlineData("{\"language\":")]
    public void PlayerLoad_failures_carry_no_record(string reply)
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Reply(Commands.Load, reply);
        var result = new HTTPServer_result();
        (bool Ok, Player_state? State)? loaded = null;
        host.Client.Event_OnPlayerLoad += (ok, state) => loaded = (ok, state);

        host.Client.PlayerLoad("", result);
        host.RunUntil("the PlayerLoad event", () => loaded is not null);

        // The event and the result must agree, so the missing record is checked in both places.
        Assert.Equal((false, (Player_state?)null), loaded);
        Assert.Null(result.player_state);
    }

    /// <summary>
    /// The id inside the returned level_data decides, not the level that was sent. Level 4 is sent
    /// in each row, and the answer names levelId 4 each time, yet an inner id of 7 or 1 is refused
    /// while 0 or -1 is accepted.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    public void LevelSave_is_accepted_when_the_returned_level_id_is_below_one(int returnedId, bool accepted)
    {
        using var host = new ClientHost();
        host.Connect();
        // The returned points (950) differ from the sent ones (900), so the last assertion can
        // only pass if the record was read from the reply and not copied from the request.
        host.Web.Reply(Commands.LevelSave, "{\"levelId\":4,\"media\":120,\"efectividad\":80,\"level_data\":{\"id\":" + returnedId + ",\"points\":950}}");
        var result = new HTTPServer_result();
        LevelPrecision_data? carried = null;
        bool? success = null;
        host.Client.Event_OnLevelSave += (ok, precision) => (success, carried) = (ok, precision);

        host.Client.LevelSave(new Level_data(4, 900), result);
        host.RunUntil("the LevelSave event", () => success is not null);

        Assert.Equal(accepted, success);
        Assert.Equal(accepted, result.success);
        // These checks hold for refused rows too: a readable answer still hands over its precision
        // record, and the event and the result share the same instance.
        Assert.NotNull(carried);
        Assert.Same(carried, result.levelPrecision_data);
        Assert.Equal(950, result.level_data!.points);
    }

    [Theory]
    [InlineData("{\"levelId\":4,\"media\":1,\"efectividad\":1}")]
    [InlineData("not json")]
    [InlineData("ERROR 400 BadLevelId")]
    public void LevelSave_without_a_level_record_is_a_failure(string reply)
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Reply(Commands.LevelSave, reply);
        var result = new HTTPServer_result();
        // Starts as a real object so that the final null check proves the handler ran and passed
        // null. Starting from null would pass even if no event came.
        LevelPrecision_data? carried = new();
        host.Client.Event_OnLevelSave += (_, precision) => carried = precision;

        host.Client.LevelSave(new Level_data(4, 900), result);
        // The carried value cannot signal completion here, as null is the expected outcome, so the
        // wait is on the client becoming idle.
        host.RunUntil("the LevelSave reply", () => !host.Client.isBussy);

        Assert.Null(carried);
        Assert.False(result.success);
    }

    /// <summary>
    /// An empty JSON object parses but holds no usable level, so it fails while still reporting id
    /// 3. A reply that is no JSON object, such as "ok" or an error text, fails with id 0.
    /// </summary>
    [Theory]
    [InlineData("3", "{}", false, 3)]
    [InlineData("3,xy", "{}", false, 3)]
    [InlineData("3", "{\"id\":3,\"playerName\":\"Guest12\",\"points\":70}", true, 3)]
    [InlineData("3", "ok", false, 0)]
    [InlineData("3", "ERROR 599 LostConnection", false, 0)]
    public void LevelLoad_reports_the_sent_level_id(string vars, string reply, bool success, int reportedId)
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Reply(Commands.LevelLoad, reply);
        (bool Ok, Level_data? Level, int Id)? loaded = null;
        host.Client.Event_OnLevelLoad += (ok, level, id) => loaded = (ok, level, id);
        // Only the text after the first comma is passed on: "3,xy" has its comma at index 1 and
        // gives "xy", while "3" has none (-1) and gives an empty string. The "xy" row shows that
        // extra text does not disturb the reported id.
        var comma = vars.IndexOf(',', StringComparison.Ordinal);

        host.Client.LevelLoad(3, comma < 0 ? "" : vars[(comma + 1)..], null);
        host.RunUntil("the LevelLoad event", () => loaded is not null);

        Assert.Equal(success, loaded!.Value.Ok);
        Assert.Equal(success, loaded.Value.Level is not null);
        Assert.Equal(reportedId, loaded.Value.Id);
    }

    /// <summary>
    /// Success only means that the reply is not an error. The text is not parsed, so a sentence
    /// that is no JSON passes, and the raw reply is kept in the result even when the call fails.
    /// </summary>
    [Theory]
    [InlineData("{\"points\":[1,2,3]}", true)]
    [InlineData("anything but an error", true)]
    [InlineData("ERROR 403 AdminPassRefused", false)]
    public void LevelStatistics_leaves_the_points_in_the_data(string reply, bool success)
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Reply(Commands.LevelStatistics, reply);
        var result = new HTTPServer_result();

        host.Client.LevelStatistics("x", 1, result);
        host.RunUntil("the LevelStatistics reply", () => !host.Client.isBussy);

        Assert.Equal(success, result.success);
        Assert.Equal(reply, result.data);
    }

    /// <summary>
    /// A non-zero number is a success and "0" is a failure although it carries no error word, so
    /// this command needs more than the general error check.
    /// </summary>
    [Theory]
    [InlineData("17", true)]
    [InlineData("0", false)]
    [InlineData("ERROR 404 GameNotFound", false)]
    public void GameEnd_fails_on_zero(string reply, bool success)
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Reply(Commands.GameEnd, reply);
        bool? ended = null;
        host.Client.Event_OnGameEnd += ok => ended = ok;

        host.Client.GameEnd(17, null);
        host.RunUntil("the GameEnd event", () => ended is not null);

        Assert.Equal(success, ended);
    }

    [Fact]
    public void Game_replies_fill_the_record_or_fail_with_null()
    {
        using var host = new ClientHost();
        host.Connect();
        // Each command gets its own reply, so the unreadable text meets GamePlay and the full
        // record meets GameLoad.
        host.Web.Reply(Commands.GamePlay, "not json").Reply(Commands.GameLoad, "{\"id\":9,\"gsn\":\"SampleGame\",\"turno\":true,\"state\":{\"tablero\":[0,2,0,0,1,0,0,0,0]}}");
        var played = new List<(bool, Game_data?)>();
        host.Client.Event_OnGamePlay += (ok, game) => played.Add((ok, game));
        var result = new HTTPServer_result();

        host.Client.GamePlay(9, 3, new Game_state(), null);
        host.RunUntil("the GamePlay reply", () => !host.Client.isBussy);
        // Has to wait for the GamePlay answer, because the client refuses a new call while it is
        // busy.
        host.Client.GameLoad(9, result);
        host.RunUntil("the GameLoad reply", () => !host.Client.isBussy);

        // One entry after both calls shows that the unreadable reply raised the event once with
        // null, and that GameLoad did not raise the GamePlay event.
        Assert.Equal([(false, null)], played);
        Assert.True(result.success);
        Assert.Equal(2, result.game_data!.state!.tablero![1]);
    }

    /// <summary>
    /// The numbering runs against the list order: in "A,B" the first name is player 2 and the
    /// second is player 1. A name that is not listed gives 0, and a lone first player is already
    /// number 2.
    /// </summary>
    [Theory]
    [InlineData("A,B", "A", 2)]
    [InlineData("A,B", "B", 1)]
    [InlineData("A,B", "C", 0)]
    [InlineData("A", "A", 2)]
    [InlineData("A", "B", 0)]
    public void getPlayerNum_gives_the_first_listed_player_two(string names, string me, int number)
    {
        using var host = new ClientHost();
        // The client learns its own name from the connect reply, so this reply must be in place
        // before ConnectToServer is called.
        host.Web.Reply(Commands.Connect, ClientHost.ConnectReply(name: me));
        host.Client.ConnectToServer(null);
        host.RunUntil("the connection", () => host.Client.isConnect);

        Assert.Equal(number, host.Client.getPlayerNum(new Game_data { playersNames = names }));
    }

    [Fact]
    public void Traces_name_the_reply_and_the_sent_variables()
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Reply(Commands.GameEnd, "0");

        host.Client.GameEnd(5, null);
        host.RunUntil("the GameEnd reply", () => !host.Client.isBussy);

        // The trace joins both directions: data is the server's "0", vars_petition holds what was
        // sent (the 5 comes from the call above), and error is True because zero fails.
        Assert.True(host.Logged(LogLevel.Information, "@@@HTTPServer.OnGameEnd_event data:0 vars_petition:SampleGame,5 error:True"));
    }
}
