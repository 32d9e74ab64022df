using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;
using CoinToss.Engine.UI;

namespace Zelqo;

public partial class HTTPServer_autoTest
{
    public const int MegaLevelPlayers = 10;
    public const int MegaLevelLevels = 10;

    public IEnumerator AutotestMegaLevelCoroutine()
    {
        Log.Info("*** TEST SAVELOAD 10 LEVELS RANDOM BEGIN ***");
        Log.Info(" CHANGE HERE IS 10 IS NO ENOUGHT !!!");
        Log.Info("---GENERATE ALL LEVEL TEST DATA FOR PLAYERS---");
        var data = new List<Levels_testData>();
        for (var i = 0; i < MegaLevelPlayers; i++)
        {
            Log.Info("--- Player index:" + i);
            data.Add(new Levels_testData(MegaLevelLevels, true));
            yield return Wait.EndOfFrame;
        }

        var clients = new List<HTTPServer>();
        yield return TEST_SAVELOAD_X_RANDOM_LEVELS(MegaLevelPlayers, clients, data, testMegaLevel1_img);
        Log.Info("---------------------------------eeeee");
        yield return TEST_LOAD_X_RANDOM_LEVELS_IS_BEST(MegaLevelPlayers, clients, data, testMegaLevel2_img);
        foreach (var client in clients)
        {
            DestroyClient(client);
        }

        Progress("Mass levels: done");
    }

    public IEnumerator TEST_SAVELOAD_X_RANDOM_LEVELS(int tot_num_test, List<HTTPServer> httpServers, List<Levels_testData> levels_testdata_list, Image? state_img)
    {
        SetTestColor_run(state_img);
        Log.Info("---Create and connect players x" + tot_num_test + "---");
        yield return CreateAndConnect(tot_num_test, httpServers, "Mass levels");
        Log.Info("--- Connected " + tot_num_test + " players ok");
        Log.Info("*** TEST ALL");
        var records = new List<HTTPServer_result>();
        yield return ParallelDriver(tot_num_test, httpServers, levels_testdata_list, state_img, TEST_SAVELOAD_LEVEL_RANDOM, "saved and loaded", records);
        Log.Info("*** TEST SAVELOAD " + tot_num_test + " LEVELS RANDOM END " + new string('*', 101));
        EndColour(state_img, records);
    }

    public IEnumerator TEST_LOAD_X_RANDOM_LEVELS_IS_BEST(int tot_num_test, List<HTTPServer> httpServers, List<Levels_testData> levels_testdata_list, Image? state_img)
    {
        Log.Info("*** TEST_LOAD_X_RANDOM_LEVELS_IS_BEST***");
        var records = new List<HTTPServer_result>();
        yield return ParallelDriver(tot_num_test, httpServers, levels_testdata_list, state_img, TEST_LOAD_LEVELS_IS_BEST, "best loaded", records);
        Log.Info("*** TEST_LOAD_X_RANDOM_LEVELS_IS_BEST END " + new string('*', 101));
        EndColour(state_img, records);
    }

    // A failed scenario only wrote its lines to the log; the indicator must not hide it behind the ok colour.
    private void EndColour(Image? indicator, List<HTTPServer_result> records)
    {
        if (records.All(r => r.success))
        {
            SetTestColor_ok(indicator);
        }
        else
        {
            Log.Error("*** " + records.Count(r => !r.success) + " of " + records.Count + " players failed");
            SetTestColor_error(indicator);
        }
    }

    /// <summary>Makes <paramref name="count"/> clients and connects them all at once, each after a random wait of up to a second.</summary>
    private IEnumerator CreateAndConnect(int count, List<HTTPServer> clients, string what)
    {
        var connections = new List<HTTPServer_result>();
        for (var i = 0; i < count; i++)
        {
            var client = Instantiate_HTTPServer_Default();
            client.debug = false;
            yield return Wait.EndOfFrame;
            var record = new HTTPServer_result();
            StartRoutine(PlayerConnect_Coroutine(client, BackendRuntime.Range(0f, 1f), i, record));
            connections.Add(record);
            clients.Add(client);
        }

        while (!connections.All(c => c.finish_coroutine))
        {
            Progress(what + ": connecting " + connections.Count(c => c.finish_coroutine) + "/" + count + " players");
            yield return Wait.EndOfFrame;
        }
    }

    private delegate IEnumerator LevelScenario(HTTPServer client, Levels_testData levels, Image? indicator, HTTPServer_result? done);

    /// <summary>Runs one scenario per client at once and blinks the indicator until every one has ended.</summary>
    private IEnumerator ParallelDriver(int count, List<HTTPServer> clients, List<Levels_testData> data, Image? indicator, LevelScenario scenario, string what, List<HTTPServer_result> records)
    {
        _levelSteps = 0;
        for (var i = 0; i < count; i++)
        {
            Log.Info("--- TEST Player index:" + i + " id:" + HTTPServer.Masked);
            var record = new HTTPServer_result();
            records.Add(record);
            StartRoutine(scenario(clients[i], data[i], indicator, record));
        }

        var total = data.Take(count).Sum(d => d.levels.Count);
        var blinkOn = true;
        while (true)
        {
            if (blinkOn)
            {
                SetTestColor_run(indicator);
            }
            else
            {
                SetTestColor_off(indicator);
            }

            blinkOn = !blinkOn;
            Progress("Mass levels: " + Math.Min(_levelSteps, total) + "/" + total + " levels " + what + ", "
                     + records.Count(r => r.finish_coroutine) + "/" + count + " players done");
            var allDone = true;
            foreach (var record in records)
            {
                yield return Wait.EndOfFrame;
                if (!record.finish_coroutine)
                {
                    allDone = false;
                    break;
                }
            }

            if (allDone)
            {
                yield break;
            }
        }
    }
}
