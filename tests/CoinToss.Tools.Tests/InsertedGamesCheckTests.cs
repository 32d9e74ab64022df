/*
 * Checks the comparison between games as the suite inserted them, which name players by id, and
 * games as the server lists them, which carry flags seen from one player. CheckGame is run on
 * pairs that agree or differ in one flag, and its logged code is compared. The counting methods
 * are run over both forms of the same games and must give equal results. Each stage exists only to
 * host the suite component and collect its log.
 */
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.Game.Tests.Tools;

/// <summary>How the inserted-games group compares what the server lists with what it inserted.</summary>
public sealed class InsertedGamesCheckTests
{
    private const string P1 = "101";
    private const string Opponent = "202";

    /// <summary>
    /// The id is fixed at 7, the id the listed game has in the theory below. A winner of "0" equals
    /// neither player's id, so the game has no winner among them.
    /// </summary>
    private static HTTPServer_autoTest.Game_test Inserted(bool ended, string turno, string winner) =>
        new() { id = 7, ended = ended, turno = turno, winner = winner, playersId = [P1, Opponent], palyersNames = ["Guest" + P1, "Guest" + Opponent] };

    /// <summary>
    /// The expected flags come from comparing ids with P1: a game inserted as ended, with the turn
    /// at 202 and won by 101, must be listed as turno false, ended true, winner true. Each failing
    /// row turns one flag away from that, so its code belongs to that flag alone.
    /// </summary>
    public static TheoryData<HTTPServer_autoTest.Game_test, bool, bool, bool, string?> Cases => new()
    {
        // Inserted, then what the server reports for P1 (turno, ended, winner), then the expected failure code.
        { Inserted(false, P1, "0"), true, false, false, null },
        { Inserted(false, Opponent, "0"), false, false, false, null },
        // Finished: the one who did not win still has to acknowledge, so the turn is theirs.
        { Inserted(true, P1, Opponent), true, true, false, null },
        { Inserted(true, Opponent, P1), false, true, true, null },
        { Inserted(false, Opponent, "0"), true, false, false, "002/" },
        { Inserted(false, P1, "0"), false, false, false, "003/" },
        { Inserted(true, P1, "0"), true, false, false, "004/" },
        { Inserted(true, P1, Opponent), true, true, true, "005/" },
        { Inserted(true, Opponent, P1), false, true, false, "006/" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_listed_game_must_match_its_insertion_as_seen_by_player_one(HTTPServer_autoTest.Game_test inserted, bool turno, bool ended, bool winner, string? code)
    {
        using var stage = new ToolStage(scene => scene.CreateObject("suite").AddComponent<HTTPServer_autoTest>());
        var suite = stage.Scene.FindComponent<HTTPServer_autoTest>()!;
        var listed = new Game_data { id = 7, turno = turno, ended = ended, winner = winner };

        var matches = suite.CheckGame(listed, [inserted], P1);

        Assert.Equal(code is null, matches);
        // The player id follows the code, so "002/" is logged as "002/101". The administrators'
        // warning is left out of the comparison because it does not come from the check.
        Assert.Equal(code is null ? [] : [code + P1], stage.Errors.Where(e => e != HTTPServer_autoTest.AdminsOnlyLine));
    }

    [Fact]
    public void A_game_that_was_never_inserted_fails_without_a_code()
    {
        using var stage = new ToolStage(scene => scene.CreateObject("suite").AddComponent<HTTPServer_autoTest>());
        var suite = stage.Scene.FindComponent<HTTPServer_autoTest>()!;

        Assert.False(suite.CheckGame(new Game_data { id = 8 }, [Inserted(false, P1, "0")], P1));
        // Coded messages end with the player id, so finding no error that ends in "101" shows that
        // no code was logged.
        Assert.DoesNotContain(stage.Errors, e => e.EndsWith(P1, StringComparison.Ordinal));
    }

    [Fact]
    public void Counts_over_insertions_and_over_the_list_agree_even_below_zero()
    {
        var inserted = Enumerable.Range(0, 6).Select(_ => Inserted(false, P1, "0"))
            .Concat(Enumerable.Range(0, 5).Select(_ => Inserted(false, Opponent, "0")))
            .Concat(Enumerable.Range(0, 9).Select(i => Inserted(true, i % 2 == 0 ? P1 : Opponent, "0")))
            .ToList();
        var listed = inserted.Select(g => new Game_data { ended = g.ended, turno = g.turno == P1 }).ToArray();

        // There are 6 + 5 = 11 unfinished games, and -6 is 5 - 11: the nine finished ones do not
        // count, and the result is not cut off at zero.
        Assert.Equal(-6, HTTPServer_autoTest.totGameCanCreate(inserted, P1));
        Assert.Equal(
            (HTTPServer_autoTest.totGamesCanPlay(inserted, P1), HTTPServer_autoTest.totGamesWaiting(inserted, P1), HTTPServer_autoTest.totGameCanCreate(inserted, P1)),
            (HTTPServer_autoTest.totGamesCanPlay(listed), HTTPServer_autoTest.totGamesWaiting(listed), HTTPServer_autoTest.totGameCanCreate(listed)));
    }

    [Fact]
    public void The_scene_start_warns_that_the_suite_is_for_administrators()
    {
        using var stage = new ToolStage(scene => scene.CreateObject("suite").AddComponent<HTTPServer_autoTest>());

        stage.Frame();

        // Comparing the whole list also proves that the start logs no other error.
        Assert.Equal(["---- ONLY FOR ADMINS ---- REMOVE FOLDER DONT EXPORT"], stage.Log.Messages(LogLevel.Error));
        Assert.Contains("...{\"points\":[2,2,2,2,2,3,3,43,4,4,4]}", stage.Infos);
    }
}
