/*
 * Tests level scores against the server: it saves a score, loads it, then saves equal, lower and
 * higher points and checks how each is answered. A local copy of the level's statistics is kept in
 * step with what the server should hold, and CheckStatistics compares the standing in each save
 * reply with one worked out from that copy. A failed check logs, colours an indicator and ends the
 * coroutine. The main run closes with a second client that saves and loads random levels, and a
 * shorter coroutine tests a first save alone.
 */
using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;
using CoinToss.Engine.UI;

namespace Zelqo;

public partial class HTTPServer_autoTest
{
    /// <summary>
    /// The order matters: the equal, lower and higher scores are all derived from the first one,
    /// and each check relies on the score the steps before it left on the server.
    /// </summary>
    public IEnumerator AutotestLevelCoroutine()
    {
        Log.Info("--- AutotestLevelCoroutine");
        var client = Instantiate_HTTPServer_Default();
        client.debug = HTTPServerDebug;
        yield return Wait.EndOfFrame;
        yield return PlayerConnect_Coroutine(client, 0f, 0, null);

        var level = new Level_data { id = BackendRuntime.Range(1, 9), points = BackendRuntime.Random.Next(0, 9999), state = new Level_state() };
        level.state.RandomValues();
        var result = new HTTPServer_result();
        // Asked for before the first save, so the list holds the scores as they stood without the
        // new one.
        yield return client.LevelStatistics_Coroutine(_adminPass, level.id, result);
        // An unreadable reply may give null here. The ?. calls below pass over it, and
        // CheckStatistics then reports it after the save, so the run stops there and not at this
        // line.
        var statistics = LevelStatistics_data.FromJSON(result.data ?? string.Empty);

        // Step 3: a new score is stored.
        SetTestColor_run(testLevel1_img);
        result.Reset();
        yield return client.LevelSave_Coroutine(level, result);
        if (!SavedAs(result, level.id))
        {
            SaveFailure("TEST SAVE LEVEL NEW ", " result.levelPrecision_data.levelId", result, level, testLevel1_img);
            yield break;
        }

        Log.Info("TEST SAVE LEVEL NEW success " + result.success + " level_data:" + level.ToJSON());
        statistics?.Log(level.points);
        // The server counts the new score in its reply, so the local list must hold it too before
        // the comparison: with [300] stored and 500 saved, the standing is worked out over [300,
        // 500].
        statistics?.points?.Add(level.points);
        if (!CheckStatistics(result, statistics, level.points, efectividad: true))
        {
            yield break;
        }

        SetTestColor_ok(testLevel1_img);
        SetTestColor_run(testLevel2_img);

        // Step 4: it loads back.
        result.Reset();
        yield return client.LevelLoad_Coroutine(level.id, string.Empty, result);
        // Success alone is not enough: the reply must also name the level asked for. A missing
        // levelPrecision_data gives null, which equals no id and so fails.
        if (!(result.success && result.levelPrecision_data?.levelId == level.id))
        {
            Log.Error("TEST LOAD LEVEL NEW success:" + result.success + " level_data:" + level.ToJSON() + " result.levelPrecision_data:" + result.levelPrecision_data?.ToJSON());
            SetTestColor_error(testLevel2_img);
            yield break;
        }

        Log.Info("TEST LOAD LEVEL NEW success:" + result.success + " result.level_data:" + result.level_data?.ToJSON());
        SetTestColor_ok(testLevel2_img);
        SetTestColor_run(testLevel3_img);

        // Step 5: equal points are accepted.
        var equal = new Level_data(level);
        result.Reset();
        yield return client.LevelSave_Coroutine(equal, result);
        if (!SavedAs(result, equal.id))
        {
            SaveFailure("TEST SAVE LEVEL EQUALS POINTS ", " result.saved_levelId", result, level, testLevel3_img);
            yield break;
        }

        statistics?.Log(level.points);
        // Nothing is added to the list, as the player's score on the level is unchanged. Only
        // media is compared in this step.
        if (!CheckStatistics(result, statistics, level.points, efectividad: false))
        {
            yield break;
        }

        // Step 6: fewer points are refused and the better stored level comes back.
        var less = new Level_data(level) { points = level.points - 1 };
        result.Reset();
        yield return client.LevelSave_Coroutine(less, result);
        // A refusal is the pass here, so success is a failure. The reply must still carry
        // levelPrecision_data for this level, which is how the better stored score comes back.
        if (result.success || result.levelPrecision_data?.levelId != level.id)
        {
            SaveFailure("TEST SAVE LEVEL LESS POINTS ", " result.saved_levelId", result, level, testLevel3_img);
            yield break;
        }

        statistics?.Log(level.points);
        // Compared at level.points, not less.points, because the refused score must leave the
        // stored one standing: after 500, a try with 499 is still judged as 500.
        if (!CheckStatistics(result, statistics, level.points, efectividad: true))
        {
            yield break;
        }

        Log.Info("TEST SAVE LEVEL EQUALS AND LESS POINTS success:" + result.success + " !!! level is not saved current points are better !!! newPoints:"
                 + less.points + " oldPoints:" + level.points + " result.level_data:" + result.levelPrecision_data?.level_data?.ToJSON());
        SetTestColor_ok(testLevel3_img);
        SetTestColor_run(testLevel4_img);

        // Step 7: more points replace the stored score.
        var more = new Level_data(level) { points = level.points + 1 };
        result.Reset();
        yield return client.LevelSave_Coroutine(more, result);
        if (!SavedAs(result, level.id))
        {
            SaveFailure("TEST SAVE LEVEL MORE POINTS ", " result.saved_levelId", result, level, testLevel4_img);
            yield break;
        }

        // The server now stands on the higher score: compare with it, not with the replaced one.
        statistics?.points?.Remove(level.points);
        // One score takes the place of the other, so the count stays the same: with 500 replaced
        // by 501, [300, 500] becomes [300, 501].
        statistics?.points?.Add(more.points);
        statistics?.Log(more.points);
        if (!CheckStatistics(result, statistics, more.points, efectividad: false))
        {
            yield break;
        }

        Log.Info("TEST SAVE LEVEL MORE POINTS success:" + result.success + " result.saved_levelId" + result.levelPrecision_data?.levelId + " level_data.id:" + level.id);
        SetTestColor_ok(testLevel4_img);
        SetTestColor_run(testLevel5_img);

        // Step 8: the higher score loads back.
        result.Reset();
        yield return client.LevelLoad_Coroutine(level.id, string.Empty, result);
        if (!(result.success && result.levelPrecision_data?.levelId == level.id))
        {
            Log.Error("TEST LOAD LEVEL MORE POINTS success:" + result.success + " level_data_more_points:" + more.ToJSON() + " result.level_data:" + result.levelPrecision_data?.ToJSON());
            SetTestColor_error(testLevel5_img);
            yield break;
        }

        Log.Info("TEST LOAD LEVEL MORE POINTS success:" + result.success + " result.level_data:" + result.level_data?.ToJSON());
        SetTestColor_ok(testLevel5_img);

        // The first client is done with before the second is made, so the random levels run on a
        // fresh connection.
        DestroyClient(client);
        var second = Instantiate_HTTPServer_Default();
        yield return PlayerConnect_Coroutine(second, 0f, 0, null);
        var stars = new string('*', 115);
        Log.Info(stars);
        Log.Info(stars);
        Log.Info(stars);
        Log.Info("*** SAVELOAD 10 LEVELS RANDOM  player:" + HTTPServer.Masked + " " + new string('*', 70));
        var levels = new Levels_testData(10, true);
        // Both runs get the same client and the same levels object, and the second starts only
        // when the first has ended, so their order must be kept.
        yield return TEST_SAVELOAD_LEVEL_RANDOM(second, levels, testLevel6_img, null);
        yield return TEST_LOAD_LEVELS_IS_BEST(second, levels, testLevel7_img, null);
        DestroyClient(second);
    }

    /// <summary>Bound to no button: a first save of a new level by a random-named guest, shown on level light 1.</summary>
    public IEnumerator AutotestGameCoroutine()
    {
        Log.Info("--- AutotestGameCoroutine TODO");
        var client = Instantiate_HTTPServer_Random();
        client.debug = HTTPServerDebug;
        yield return Wait.EndOfFrame;
        yield return PlayerConnect_Coroutine(client, 0f, 0, null);
        var level = new Level_data { id = BackendRuntime.Range(1, 9), points = BackendRuntime.Random.Next(0, 9999), state = new Level_state() };
        level.state.RandomValues();
        var result = new HTTPServer_result();
        // Shares this indicator with AutotestLevelCoroutine, so the colour shown is that of
        // whichever set it last.
        SetTestColor_run(testLevel1_img);
        yield return client.LevelSave_Coroutine(level, result);
        if (!SavedAs(result, level.id))
        {
            SaveFailure("TEST SAVE LEVEL NEW ", " result.levelPrecision_data.levelId", result, level, testLevel1_img);
            yield break;
        }

        Log.Info("TEST SAVE LEVEL NEW success " + result.success + " level_data:" + level.ToJSON());
        SetTestColor_ok(testLevel1_img);
    }

    /// <summary>
    /// Needs both the success flag and the matching id. With no levelPrecision_data the comparison
    /// is null against a number, which is false, so the caller takes its failure path without an
    /// exception.
    /// </summary>
    private static bool SavedAs(HTTPServer_result result, int levelId) =>
        result.success && result.levelPrecision_data?.levelId == levelId;

    /// <summary>
    /// Logs and colours only; the caller must still yield break. The label is text for the log and
    /// selects nothing: the id printed is the one in levelPrecision_data, and blank when that is
    /// null.
    /// </summary>
    private void SaveFailure(string text, string label, HTTPServer_result result, Level_data level, Image? indicator)
    {
        Log.Error(text + result.success + label + result.levelPrecision_data?.levelId + " level_data.id:" + level.id);
        SetTestColor_error(indicator);
    }

    /// <summary>The reply's standing against the statistics; a mismatch (or no statistics at all) marks level indicator 2.</summary>
    private bool CheckStatistics(HTTPServer_result result, LevelStatistics_data? statistics, int points, bool efectividad)
    {
        // Comes first because the standing cannot be worked out without the list. The caller's ?.
        // calls let a null get this far.
        if (statistics is null)
        {
            Log.Error("STATISTICS the level statistics reply could not be read (is the admin pass phrase set?)");
            SetTestColor_error(testLevel2_img);
            return false;
        }

        var received = result.levelPrecision_data;
        var media = statistics.media(points);
        // Also catches a reply with no levelPrecision_data, since null differs from any number.
        // Past this check received is not null, which is why efectividad is read below without ?.
        if (received?.media != media)
        {
            Log.Error("MEDIA " + received?.media + "!=" + media);
            SetTestColor_error(testLevel2_img);
            return false;
        }

        var expected = statistics.efectividad(points);
        // The flag decides whether this second figure counts: callers pass false after the equal
        // and the higher save, where a matching media is enough to pass.
        if (efectividad && received.efectividad != expected)
        {
            Log.Error("EFECTIVIDAD " + received.efectividad + "!=" + expected);
            SetTestColor_error(testLevel2_img);
            return false;
        }

        return true;
    }
}
