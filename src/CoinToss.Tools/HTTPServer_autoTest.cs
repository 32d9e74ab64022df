using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.Routines;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>
/// The automated server test suite: groups of checks of the backend client against the live server, each run
/// by fresh guest players made from a client template, with one indicator per step coloured off, run, ok or
/// error. The administrator pass phrase is a setting of the scene; it is never shown or logged.
/// </summary>
public partial class HTTPServer_autoTest : Component
{
    public const string AdminsOnlyLine = "---- ONLY FOR ADMINS ---- REMOVE FOLDER DONT EXPORT";

    public string _adminPass = string.Empty;
    public bool HTTPServerDebug = true;
    public HTTPServer? httpserver_prefab;
    public Color test_color_off;
    public Color test_color_run;
    public Color test_color_ok;
    public Color test_color_error;
    public Image? testConnect1_img;
    public Image? testConnect2_img;
    public Image? testConnect3_img;
    public Button? testConnect_btn;
    public Image? testPlayer1_img;
    public Image? testPlayer2_img;
    public Image? testPlayer3_img;
    public Image? testPlayer4_img;
    public Image? testPlayer5_img;
    public Image? testPlayer6_img;
    public Button? testPlayer_btn;
    public Image? testLevel1_img;
    public Image? testLevel2_img;
    public Image? testLevel3_img;
    public Image? testLevel4_img;
    public Image? testLevel5_img;
    public Image? testLevel6_img;
    public Image? testLevel7_img;
    public Button? testLevel_btn;
    public Image? testMegaLevel1_img;
    public Image? testMegaLevel2_img;
    public Button? testMegaLevel_btn;
    public Image? testMegaGame1_img;
    public Button? testMegaGame_btn;

    /// <summary>Runs every group, one after the other (parallel groups would skew each other's level statistics).</summary>
    public Button? testAll_btn;

    /// <summary>What the mass tests are doing, while they run.</summary>
    public Text? progress_txt;

    /// <summary>How many indicators are green, or what still runs.</summary>
    public Text? verdict_txt;

    /// <summary>Group runs started and not yet ended.</summary>
    public int runningGroups { get; private set; }

    /// <summary>A run of every group (<see cref="RunAll_Coroutine"/>) has ended.</summary>
    public bool allGroupsFinished { get; private set; }

    public IEnumerable<Image?> Indicators =>
    [
        testConnect1_img, testConnect2_img, testConnect3_img,
        testPlayer1_img, testPlayer2_img, testPlayer3_img, testPlayer4_img, testPlayer5_img, testPlayer6_img,
        testLevel1_img, testLevel2_img, testLevel3_img, testLevel4_img, testLevel5_img, testLevel6_img, testLevel7_img,
        testMegaLevel1_img, testMegaLevel2_img, testMegaGame1_img,
    ];

    /// <summary>Every indicator shows the ok colour.</summary>
    public bool AllGreen => Indicators.All(i => i is not null && i.Color == test_color_ok);

    protected override void Start()
    {
        Log.Error(AdminsOnlyLine);
        var sample = new LevelStatistics_data { points = [2, 2, 2, 2, 2, 3, 3, 43, 4, 4, 4] };
        Log.Info("..." + sample.ToJSON());
        testConnect_btn?.OnClick.AddListener(() => StartGroup(Autotest_ConnectCoroutine()));
        testPlayer_btn?.OnClick.AddListener(() => StartGroup(AutotestPlayerCoroutine()));
        testLevel_btn?.OnClick.AddListener(() => StartGroup(AutotestLevelCoroutine()));
        testMegaLevel_btn?.OnClick.AddListener(() => StartGroup(AutotestMegaLevelCoroutine()));
        testMegaGame_btn?.OnClick.AddListener(() => StartGroup(AutotestMegaGameCoroutine()));
        testAll_btn?.OnClick.AddListener(() => StartRoutine(RunAll_Coroutine()));
    }

    protected override void Update()
    {
        if (verdict_txt is null)
        {
            return;
        }

        var indicators = Indicators.ToArray();
        var green = indicators.Count(i => i is not null && i.Color == test_color_ok);
        var red = indicators.Count(i => i is not null && i.Color == test_color_error);
        verdict_txt.Content = runningGroups > 0
            ? "Running " + runningGroups + (runningGroups == 1 ? " group" : " groups") + "   ok " + green + "/" + indicators.Length + "   errors " + red
            : green == indicators.Length ? "All " + green + " checks green"
            : "ok " + green + "/" + indicators.Length + "   errors " + red;
    }

    public IEnumerator RunAll_Coroutine()
    {
        allGroupsFinished = false;
        foreach (var image in Indicators)
        {
            SetTestColor_off(image);
        }

        yield return StartGroup(Autotest_ConnectCoroutine());
        yield return StartGroup(AutotestPlayerCoroutine());
        yield return StartGroup(AutotestLevelCoroutine());
        yield return StartGroup(AutotestMegaLevelCoroutine());
        yield return StartGroup(AutotestMegaGameCoroutine());
        Log.Info("*** ALL GROUPS END green:" + AllGreen);
        allGroupsFinished = true;
    }

    private Routine StartGroup(IEnumerator group) => StartRoutine(Counted(group));

    private IEnumerator Counted(IEnumerator group)
    {
        runningGroups++;
        try
        {
            yield return group;
        }
        finally
        {
            runningGroups--;
        }
    }

    public HTTPServer Instantiate_HTTPServer_Default()
    {
        var template = httpserver_prefab ?? throw new InvalidOperationException("No client template.");
        var client = Scene.Instantiate(template.GameObject).GetComponent<HTTPServer>()!;
        client.autoLoadLocalData = false;
        client.autoSaveLocalData = false;
        return client;
    }

    public HTTPServer Instantiate_HTTPServer_Random()
    {
        var client = Instantiate_HTTPServer_Default();
        client.SetGameServerName(RandomGameServerName());
        return client;
    }

    public HTTPServer Instantiate_HTTPServer_Name(string gameServerName)
    {
        var client = Instantiate_HTTPServer_Default();
        client.SetGameServerName(gameServerName);
        return client;
    }

    public HTTPServer Instantiate_HTTPServer_NotIn(string[] gameServerNames)
    {
        var client = Instantiate_HTTPServer_Default();
        var name = RandomGameServerName();
        while (ArrayContains(gameServerNames, name))
        {
            name = RandomGameServerName();
        }

        client.SetGameServerName(name);
        return client;
    }

    public static bool ArrayContains(string[] names, string name) => names.Any(n => string.Equals(n, name, StringComparison.Ordinal));

    public string RandomGameServerName() => "SampleGame" + BackendRuntime.Range(100, 998);

    public void SetTestColor_off(Image? image) => Paint(image, test_color_off);

    public void SetTestColor_run(Image? image) => Paint(image, test_color_run);

    public void SetTestColor_ok(Image? image) => Paint(image, test_color_ok);

    public void SetTestColor_error(Image? image) => Paint(image, test_color_error);

    private static void Paint(Image? image, Color color)
    {
        if (image is not null)
        {
            image.Color = color;
        }
    }

    private void Progress(string text)
    {
        if (progress_txt is not null)
        {
            progress_txt.Content = text;
        }
    }

    public IEnumerator PlayerConnect_Coroutine(HTTPServer httpserver, float waitSecons, int indexPlayer, HTTPServer_result? result)
    {
        yield return Wait.Seconds(waitSecons);
        yield return httpserver.ConnectToServer_Coroutine(result ?? new HTTPServer_result());
        var info = httpserver.info;
        if (info.isConnected())
        {
            Log.Info("          index:" + indexPlayer + " Connect as new user " + info);
        }
        else
        {
            Log.Error("ERROR ON CONNECT - PlayerConnect_Coroutine " + info);
        }
    }

    public IEnumerator TestColor_coroutine(Image?[] images, Color color, float time)
    {
        foreach (var image in images)
        {
            Paint(image, color);
            yield return Wait.Seconds(time);
        }
    }

    public IEnumerator TestAllColors_coroutine(Image?[] images, float time)
    {
        // The per-image wait is fixed; the argument is kept for callers that pass one.
        _ = time;
        yield return TestColor_coroutine(images, test_color_run, 0.1f);
        yield return TestColor_coroutine(images, test_color_ok, 0.1f);
        yield return TestColor_coroutine(images, test_color_error, 0.1f);
        yield return TestColor_coroutine(images, test_color_off, 0.1f);
    }

    public IEnumerator TestCoroutine(float waitSeconds)
    {
        Log.Info(" --TestCoroutine start");
        yield return Wait.Seconds(waitSeconds);
        Log.Info(" --TestCoroutine end");
    }

    public IEnumerator RunCoroutine(IEnumerator c, HTTPServer_result result)
    {
        Log.Info("RunCoroutine 1");
        result.finish_coroutine = false;
        yield return c;
        result.finish_coroutine = true;
        Log.Info("RunCoroutine 2 " + true);
    }

    private void DestroyClient(HTTPServer client) => Scene.Destroy(client.GameObject);
}
