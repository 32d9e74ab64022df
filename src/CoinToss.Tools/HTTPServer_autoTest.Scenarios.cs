using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;

namespace Zelqo;

public partial class HTTPServer_autoTest
{
    /// <summary>Levels saved or loaded by the running scenarios, for the progress text.</summary>
    private int _levelSteps;

    /// <summary>Saves the levels in order, checking the server's verdict on each save and what then loads back.</summary>
    public IEnumerator TEST_SAVELOAD_LEVEL_RANDOM(HTTPServer httpserver, Levels_testData levels_testdata, Image? status_img, HTTPServer_result? result_coroutine)
    {
        var n = levels_testdata.levels.Count;
        SetTestColor_run(status_img);
        Log.Info("********** TEST_SAVELOAD_LEVEL_RANDOM x" + n + " BEGIN **********");
        var gsn = httpserver.GAME_SERVER_NAME;
        for (var i = 0; i < n; i++)
        {
            var level = levels_testdata.levels[i];
            var best = levels_testdata.levels[levels_testdata.bestLevelIndex[i]];
            Log.Info("     i:" + i + ":SAVE isNew:" + levels_testdata.isNewLevel[i] + " best:" + levels_testdata.bestLevelIndex[i] + " gsn:" + gsn + " level:" + level.ToJSON());
            var result = new HTTPServer_result();
            yield return WithReconnect(httpserver, result, r => httpserver.LevelSave_Coroutine(level, r));
            var savedId = result.levelPrecision_data?.levelId;
            var stored = result.levelPrecision_data?.level_data;
            string? failure = null;
            if (levels_testdata.isNewLevel[i])
            {
                if (SavedAs(result, level.id))
                {
                    Log.Info("     - ok SAVE NEW success " + result.success + " result.levelPrecision_data.levelId:" + savedId);
                }
                else
                {
                    failure = "    - ERROR " + "NEW" + " " + result.success + " result.levelPrecision_data.levelId" + savedId + " level_data.id:" + level.id;
                }
            }
            else if (levels_testdata.bestLevelIndex[i] == i)
            {
                if (SavedAs(result, level.id))
                {
                    Log.Info("     - ok SAVE UPDATE MORE POINTS success " + result.success + " gsn:" + gsn + " result.levelPrecision_data.levelId:" + savedId);
                }
                else
                {
                    failure = "     - ERROR SAVE UPDATE MORE POINTS success:" + result.success + " result.levelPrecision_data.levelId" + savedId + " level_data.id:" + level.id;
                }
            }
            else if (!result.success && best.Same_id_points_state(stored))
            {
                Log.Info("     - ok SAVE UPDATE LESS POINTS success:" + result.success + " gsn:" + gsn + " result.level_data:" + stored?.ToJSON());
            }
            else
            {
                failure = "     - ERROR SAVE UPDATE LESS POINTS success:" + result.success + " level_data:" + best.ToJSON() + " result.level_data:" + stored?.ToJSON();
            }

            if (failure is null)
            {
                result.Reset();
                yield return WithReconnect(httpserver, result, r => httpserver.LevelLoad_Coroutine(level.id, string.Empty, r));
                if (result.success && best.Same_id_points_state(result.level_data))
                {
                    Log.Info("     - ok LOAD  success:" + result.success + " gsn:" + gsn + " result.level_data:" + result.level_data?.ToJSON());
                }
                else
                {
                    failure = "     - ERROR LOAD   success:" + result.success + " best_load_level_data:" + best.ToJSON() + " result.level_data:" + result.level_data?.ToJSON();
                }
            }

            if (failure is not null)
            {
                Log.Error(failure);
                SetTestColor_error(status_img);
                MarkFinished(result_coroutine, passed: false);
                yield break;
            }

            _levelSteps++;
        }

        Log.Info("********** TEST_SAVELOAD_LEVEL_RANDOM x" + n + " END **********");
        SetTestColor_ok(status_img);
        MarkFinished(result_coroutine, passed: true);
    }

    /// <summary>After all saves: every id loads its highest score.</summary>
    public IEnumerator TEST_LOAD_LEVELS_IS_BEST(HTTPServer httpserver, Levels_testData levels_testdata, Image? status_img, HTTPServer_result? result_coroutine)
    {
        var levels = levels_testdata.levels;
        var n = levels.Count;
        Log.Info("********** TEST_LOAD_LEVELS_IS_BEST  x" + n + " BEGIN **********");
        for (var i = 0; i < n; i++)
        {
            var id = levels[i].id;
            // The server keeps a save with equal points, so of equal highest scores the last one saved is stored.
            var expected = levels.Where(l => l.id == id).Aggregate((best, l) => l.points >= best.points ? l : best);
            var result = new HTTPServer_result();
            yield return WithReconnect(httpserver, result, r => httpserver.LevelLoad_Coroutine(id, string.Empty, r));
            if (!(result.success && expected.Same_id_points_state(result.level_data)))
            {
                Log.Error("     - ERROR LOADBEST success:" + result.success + " best_load_level_data:" + expected.ToJSON() + " result.level_data:" + result.level_data?.ToJSON());
                SetTestColor_error(status_img);
                MarkFinished(result_coroutine, passed: false);
                yield break;
            }

            Log.Info("     - ok LOADBEST  success:" + result.success + " result.level_data:" + result.level_data?.ToJSON());
            _levelSteps++;
        }

        MarkFinished(result_coroutine, passed: true);
        Log.Info("********** TEST_LOAD_LEVELS_IS_BEST  x" + n + " END **********");
        SetTestColor_ok(status_img);
    }

    /// <summary>Ends a completion record; its success says whether the scenario passed.</summary>
    private static void MarkFinished(HTTPServer_result? record, bool passed)
    {
        if (record is not null)
        {
            record.success = passed;
            record.finish_coroutine = true;
        }
    }
}
