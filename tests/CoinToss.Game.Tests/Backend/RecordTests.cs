/*
 * Pins the JSON text of the records exchanged with the backend, and the parsing, copying,
 * comparing and arithmetic built on it. Most tests work on plain records with no client. Those
 * that read the device language, draw random values or check the log create a GameRuntime first,
 * and the save-time test uses a connected ClientHost to carry real replies through the client's
 * events.
 */
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Platform;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>Record JSON layouts, parsing, comparisons and the level-statistics arithmetic.</summary>
public sealed class RecordTests
{
    /// <summary>
    /// The comparison is of the whole text, so a renamed, moved or omitted field fails. Fields left
    /// unset are still written, such as ended, winner and the dates in the game record.
    /// </summary>
    [Fact]
    public void Records_write_their_fields_in_declaration_order()
    {
        // The coin's constructor takes its counts in the order of the JSON: flips, selections,
        // interstitials, video rewards.
        var player = new Player_state { language = "Spanish", unityVersion = "1", deviceModel = "m", deviceName = "n", deviceType = "Desktop", coinFlip_states = [new CoinFlip_state("euro", 10, 2, 1, 3)] };
        var level = new Level_data(3, 70, new Level_state { stringvar = "s", intvar = 5, floatvar = 1.5f }) { playerName = "Guest1" };
        var game = new Game_data { id = 9, gsn = "SampleGame", name = "g", playersNames = "A,B", MAX_players = 2, TOT_players = 2, status = 4, turno = true, state = new Game_state { tablero = [1, 0], winMove = [] } };

        Assert.Equal("{\"language\":\"Spanish\",\"unityVersion\":\"1\",\"deviceModel\":\"m\",\"deviceName\":\"n\",\"deviceType\":\"Desktop\",\"coinFlip_states\":[{\"id\":\"euro\",\"flipCount\":10,\"selectCount\":2,\"interestitialCount\":1,\"videoRewardCount\":3}]}", player.ToJSON());
        Assert.Equal("{\"id\":3,\"playerName\":\"Guest1\",\"points\":70,\"date\":\"0001-01-01T00:00:00\",\"state\":{\"stringvar\":\"s\",\"intvar\":5,\"floatvar\":1.5}}", level.ToJSON());
        Assert.Equal("{\"id\":9,\"gsn\":\"SampleGame\",\"name\":\"g\",\"playersNames\":\"A,B\",\"MAX_players\":2,\"TOT_players\":2,\"status\":4,\"turno\":true,\"ended\":false,\"winner\":false,\"firsDate\":\"0001-01-01T00:00:00\",\"lastDate\":\"0001-01-01T00:00:00\",\"state\":{\"stringvar\":\"\",\"intvar\":0,\"floatvar\":0,\"tablero\":[1,0],\"winMove\":[]}}", game.ToJSON());
        // A new precision record carries a complete default level with id -1, not a null.
        Assert.Equal("{\"levelId\":0,\"media\":0,\"efectividad\":0,\"level_data\":{\"id\":-1,\"playerName\":\"\",\"points\":0,\"date\":\"0001-01-01T00:00:00\",\"state\":{\"stringvar\":\"\",\"intvar\":0,\"floatvar\":0}}}", new LevelPrecision_data().ToJSON());
    }

    /// <summary>The save time comes as the server writes it, under "date" (UTC to the millisecond), in every reply that carries a score.</summary>
    [Fact]
    public void Level_replies_give_the_save_time_from_date()
    {
        const string score = """{"id":103,"playerName":"Guest2","points":40,"date":"2026-12-25T18:48:34.055Z","state":{"stringvar":"Random","intvar":700,"floatvar":2.5}}""";
        var saved = new DateTime(2026, 12, 25, 18, 48, 34, 55, DateTimeKind.Utc);
        using var host = new ClientHost();
        host.Connect();
        // One score text is placed in the three shapes that carry it: alone, inside a list, and
        // inside a precision record.
        host.Web.Reply(Commands.LevelLoad, score)
            .Reply(Commands.LevelsLoad, """{"level_data":[""" + score + "]}")
            .Reply(Commands.LevelSave, """{"levelId":103,"media":100,"efectividad":100,"level_data":""" + score + "}");
        var dates = new List<DateTime?>();
        // A reply that cannot be read adds a null, so the wait still ends and the comparison below
        // fails with a clear difference.
        host.Client.Event_OnLevelLoad += (_, level, _) => dates.Add(level?.date);
        host.Client.Event_OnLevelsLoad += (_, levels) => dates.Add(levels?.level_data?.Single().date);
        host.Client.Event_OnLevelSave += (_, precision) => dates.Add(precision?.level_data?.date);

        host.Client.LevelLoad(103, null, null);
        host.RunUntil("the level loaded", () => dates.Count == 1);
        host.Client.LevelsLoad(null, null);
        host.RunUntil("the levels loaded", () => dates.Count == 2);
        // The 39 points sent are fewer than the 40 in the reply, so the record in the event is the
        // server's and not the one passed in.
        host.Client.LevelSave(new Level_data(103, 39), null);
        host.RunUntil("the refused save answered", () => dates.Count == 3);

        Assert.Equal([saved, saved, saved], dates);
        // DateTime equality ignores the kind, so a local or unspecified time with the same digits
        // would pass the check above.
        Assert.All(dates, d => Assert.Equal(DateTimeKind.Utc, d!.Value.Kind));
    }

    [Fact]
    public void A_player_record_reads_back_with_its_coin_list()
    {
        var player = new Player_state { coinFlip_states = [new CoinFlip_state("a", 1, 2, 3, 4), new CoinFlip_state("b", 5, 6, 7, 8)] };

        var read = Player_state.FromJSON(player.ToJSON())!;

        // Same alone could overlook a field, so the order of the coins and the last count are
        // checked separately.
        Assert.True(read.Same(player));
        Assert.Equal(["a", "b"], read.coinFlip_states!.Select(c => c.id));
        Assert.Equal(8, read.coinFlip_states![1].videoRewardCount);
    }

    /// <summary>
    /// The rows are text that is not JSON, no text at all, and valid JSON with an array where an
    /// object is needed. Callers get null and no exception, so they must check for it.
    /// </summary>
    [Theory]
    [InlineData("ok")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void FromJSON_of_bad_text_is_null(string text)
    {
        Assert.Null(Level_data.FromJSON(text));
        Assert.Null(Game_data.FromJSON(text));
        Assert.Null(LevelPrecision_data.FromJSON(text));
        Assert.Null(Games_data.FromJSON(text));
        Assert.Null(Levels_data.FromJSON(text));
        Assert.Null(LevelStatistics_data.FromJSON(text));
    }

    /// <summary>
    /// Here the JSON is well formed but a value has the wrong type: text for a number, a number for
    /// a boolean, text for a list. The whole record is refused, not just the field.
    /// </summary>
    [Fact]
    public void FromJSON_of_a_value_of_the_wrong_kind_is_null()
    {
        Assert.Null(Level_data.FromJSON("{\"id\":\"seven\"}"));
        Assert.Null(Game_data.FromJSON("{\"turno\":1}"));
        Assert.Null(LevelStatistics_data.FromJSON("{\"points\":\"x\"}"));
    }

    [Fact]
    public void Base64_round_trip_gives_the_json_back()
    {
        // The accented letters show that the text survives the conversion to bytes and back.
        var level = new Level_data(2, 5, new Level_state { stringvar = "ñandú" });

        Assert.Equal(level.ToJSON(), level.JSONFromBase64(level.ToBase64()));
        Assert.Equal("", level.JSONFromBase64("not base64!"));
    }

    /// <summary>
    /// In the first row the sum is 71 over 11 points, so the mean is 6.45, rounded to 6. The media
    /// is the score as a percentage of that rounded mean, 6 / 6 = 100, and a mean of 0 gives 0
    /// without a division. The efectividad is the percentage of points below the score: 10 of 11
    /// are under 6, which gives 91, and 1 of 2 is under 20, which gives 50. Where all points equal
    /// the score, three 5s give 100 but two 0s give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 2, 2, 2, 3, 3, 43, 4, 4, 4 }, 6, 11, 6, 100, 91)]
    [InlineData(new[] { 5, 5, 5 }, 5, 3, 5, 100, 100)]
    [InlineData(new[] { 5, 5, 5 }, 4, 3, 5, 80, 0)]
    [InlineData(new[] { 10, 20 }, 20, 2, 15, 133, 50)]
    [InlineData(new int[0], 50, 0, 0, 0, 0)]
    [InlineData(new[] { 0, 0 }, 0, 2, 0, 0, 0)]
    [InlineData(new[] { -3, 3 }, 5, 2, 0, 0, 100)]
    public void Level_statistics_arithmetic(int[] points, int score, int count, int mean, int media, int efectividad)
    {
        var statistics = new LevelStatistics_data { points = [.. points] };

        Assert.Equal((count, mean, media, efectividad), (statistics.count, statistics.media_points, statistics.media(score), statistics.efectividad(score)));
    }

    /// <summary>
    /// A new record has had no list assigned, which must count like the empty list in the rows
    /// above.
    /// </summary>
    [Fact]
    public void A_statistics_record_without_a_list_counts_nothing()
    {
        var statistics = new LevelStatistics_data();

        Assert.Equal((0, 0, 0, 0), (statistics.count, statistics.media_points, statistics.media(7), statistics.efectividad(7)));
    }

    /// <summary>
    /// The text gives the distance of media from 100: 75 reads as 25% below and 130 as 30% above,
    /// while exactly 100 counts as 0% above. Catalan gets the English text.
    /// </summary>
    [Theory]
    [InlineData("English", 100, 90, "You are 0% above average.", "You have achieved 90% effectiveness.")]
    [InlineData("English", 75, 10, "You are 25% below average.", "You have achieved 10% effectiveness.")]
    [InlineData("Catalan", 130, 0, "You are 30% above average.", "You have achieved 0% effectiveness.")]
    [InlineData("Spanish", 75, 10, "Estas un 25% por debajo de la media.", "Has conseguido un 10% de efectividad.")]
    [InlineData("Spanish", 120, 55, "Estas un 20% por encima de la media.", "Has conseguido un 55% de efectividad.")]
    public void Precision_texts_follow_the_device_language(string language, int media, int efectividad, string mediaText, string efectividadText)
    {
        // The record takes no language argument, so the runtime with its device has to exist
        // before the texts are read.
        using var runtime = new GameRuntime(new RuntimeOptions { Log = new MemoryLog(), Device = new DeviceInfo { SystemLanguage = language } });
        var precision = new LevelPrecision_data { media = media, efectividad = efectividad };

        Assert.Equal((mediaText, efectividadText), (precision.media_txt, precision.efectividad_txt));
    }

    /// <summary>
    /// Empty pieces are kept, so a name's position in the array matches its position in the text.
    /// Empty text gives one empty name, so the array's length is not a count of players.
    /// </summary>
    [Theory]
    [InlineData("A,B", new[] { "A", "B" })]
    [InlineData("", new[] { "" })]
    [InlineData("A,,B", new[] { "A", "", "B" })]
    public void Player_names_split_at_every_comma(string names, string[] expected)
    {
        Assert.Equal(expected, new Game_data { playersNames = names }.playerNamesArray);
    }

    [Fact]
    public void Games_compare_by_id_and_server_name_or_by_everything_that_matters()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Log = new MemoryLog() });
        var a = new Game_data { id = 4, gsn = "G", status = 2, state = new Game_state { tablero = [1, 2, 0] } };
        var b = new Game_data { id = 4, gsn = "G", status = 2, name = "other", state = new Game_state { tablero = [1, 2, 1] } };
        // The comparison runs over the receiver's board: a matches this longer one because its
        // three cells agree, but the reverse fails at the fourth cell. The result therefore
        // depends on which game is asked.
        var longer = new Game_data { id = 4, gsn = "G", status = 2, state = new Game_state { tablero = [1, 2, 0, 5] } };
        var bare = new Game_data { id = 4, gsn = "G", status = 2, state = new Game_state() };

        Assert.True(a.isSame(b));
        Assert.False(a.isSameAll(b));
        Assert.True(a.isSameAll(longer));
        Assert.False(longer.isSameAll(a));
        Assert.False(a.isSameAll(bare));
        Assert.True(bare.state!.isEmpty);
        // isSame writes a trace to the log, which is why this test of plain records needs a
        // runtime.
        Assert.Contains(((MemoryLog)runtime.Log).Messages(LogLevel.Information), m => m.StartsWith("Game_data.isSame {\"id\":4", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_copies_are_deep_and_comparisons_pick_their_fields()
    {
        var original = new Level_data(3, 50, new Level_state { intvar = 1 }) { playerName = "P" };

        var copy = new Level_data(original);
        // With a shared state object this change would reach the original. It also separates the
        // two comparisons: Same ignores the state, while Same_id_points_state sees 2 against 1.
        copy.state!.intvar = 2;

        Assert.Equal(1, original.state!.intvar);
        Assert.True(copy.Same(original));
        Assert.False(copy.Same_id_points_state(original));
        Assert.True(new Level_data(original).Same_id_points_state(original));
        Assert.Equal(-1, new Level_data().id);
    }

    [Fact]
    public void Random_values_stay_in_their_ranges()
    {
        // The fixed seed gives the same draws on each run, so a value out of range can be
        // reproduced.
        using var runtime = new GameRuntime(new RuntimeOptions { Log = new MemoryLog(), Seed = 7 });
        for (var i = 0; i < 200; i++)
        {
            var level = new Level_data { playerName = "keep" };
            level.RandomValues();
            var game = new Game_data { playersNames = "A,B" };
            game.RandomValues();

            Assert.InRange(level.id, 1, 9);
            Assert.InRange(level.points, 500, 9999);
            Assert.InRange(level.state!.floatvar, 0f, 10f);
            // RandomValues leaves the player names as they were, while it replaces the game's own
            // name and server name.
            Assert.Equal("keep", level.playerName);
            Assert.InRange(game.id, 1, 999);
            Assert.InRange(game.status, 0, 9);
            Assert.Equal(("SampleGame", "RandomGame", "A,B", true), (game.gsn, game.name, game.playersNames, game.turno));
            Assert.InRange(game.state!.intvar, 500, 9999);
        }
    }

    /// <summary>
    /// A caller that reuses a result object still sees the precision of an earlier save after
    /// Reset, so its presence does not prove that the latest call delivered one.
    /// </summary>
    [Fact]
    public void Reset_keeps_the_precision_of_an_earlier_save()
    {
        var precision = new LevelPrecision_data();
        var result = new HTTPServer_result { error = true, success = true, data = "x", level_data = new Level_data(), levelPrecision_data = precision, finish_coroutine = true };

        result.Reset();

        Assert.Equal((false, false, "", "", false), (result.error, result.success, result.data, result.vars_send, result.finish_coroutine));
        Assert.Null(result.level_data);
        Assert.Same(precision, result.levelPrecision_data);
    }
}
