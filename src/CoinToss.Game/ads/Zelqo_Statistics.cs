/*
 * Keeps usage counters in memory and copies them to Runtime.Preferences. Start loads the stored
 * values and counts the launch, Update adds the frame time, and the quit, focus and pause
 * notifications lead to SaveSession, which writes the totals back. Start has to run before a save,
 * because saving overwrites the stored figures with whatever the fields hold.
 */
using System.Globalization;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>
/// Lifetime usage on this device: app starts ("sa"), saved sessions ("ua": quit, focus loss or pause) and running
/// time in seconds ("uat"). Time run after the last save is lost if the app is killed without a notification.
/// </summary>
public class Zelqo_Statistics : Component
{
    private const string STATIC_START_APP_TIMES = "sa";
    private const string STATIC_USE_APP_TIMES = "ua";
    private const string STATIC_USE_TOT_TIME = "uat";

    private int _startAppTimes;
    private int _useAppTimes;
    /// <summary>
    /// Summed as a double because frame times are tiny beside the total: near 100,000 s a float
    /// moves in steps of about 0.008 s, so adding a 0.003 s frame would change nothing. The store
    /// holds a float, so a restart resumes from the rounded value.
    /// </summary>
    private double _totalTimeToEndApp;
    private bool _isAppPaused;
    public bool _debug;

    internal int startAppTimes => _startAppTimes;
    internal int useAppTimes => _useAppTimes;
    internal double totalTimeToEndApp => _totalTimeToEndApp;
    internal bool isAppPaused => _isAppPaused;

    protected override void Start()
    {
        Debug("Zelqo_Statistics Start");
        var store = Runtime.Preferences;
        _startAppTimes = store.GetInt(STATIC_START_APP_TIMES) + 1;
        // Written here because SaveSession does not store this counter.
        store.SetInt(STATIC_START_APP_TIMES, _startAppTimes);
        _useAppTimes = store.GetInt(STATIC_USE_APP_TIMES);
        _totalTimeToEndApp = store.GetFloat(STATIC_USE_TOT_TIME);
        _isAppPaused = false;
        Debug("Zelqo_Statistics Start _startAppTimes:" + Number(_startAppTimes));
        Debug("Zelqo_Statistics Start _useAppTimes:" + Number(_useAppTimes));
        Debug("Zelqo_Statistics Start _totalTimeToEndApp:" + Number(_totalTimeToEndApp));
    }

    protected override void Update()
    {
        _totalTimeToEndApp += Clock.DeltaTime;
        if (_totalTimeToEndApp % 2.0 == 0.0)
        {
            Debug("Zelqo_Statistics OnUpdate " + Number(_totalTimeToEndApp) + " p:" + Flag(_isAppPaused));
        }
    }

    protected override void OnEnable() => Debug("Zelqo_Statistics OnEnable");

    protected override void OnDisable() => Debug("Zelqo_Statistics OnDisable");

    protected override void OnApplicationQuit()
    {
        Debug("Zelqo_Statistics OnApplicationQuit");
        SaveSession();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Debug("Zelqo_Statistics OnApplicationFocus " + Flag(hasFocus));
        // Focus and pause share this flag and the latest notification wins. It does not stop the
        // clock: Update adds time whenever it runs.
        _isAppPaused = !hasFocus;
        if (!hasFocus)
        {
            SaveSession();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        Debug("Zelqo_Statistics OnApplicationPause " + Flag(paused));
        _isAppPaused = paused;
        if (paused)
        {
            SaveSession();
        }
    }

    /// <summary>
    /// Counts one save per call, so a focus loss followed by a pause raises the counter by two. The
    /// time written is the lifetime total, not an increment, so saving twice does not count it
    /// twice.
    /// </summary>
    public void SaveSession()
    {
        Debug("Zelqo_Statistics SaveSession");
        var store = Runtime.Preferences;
        _useAppTimes++;
        store.SetInt(STATIC_USE_APP_TIMES, _useAppTimes);
        store.SetFloat(STATIC_USE_TOT_TIME, (float)_totalTimeToEndApp);
        Debug(" Zelqo_Statistics SaveSession _startAppTimes:" + Number(_startAppTimes));
        Debug(" Zelqo_Statistics SaveSession _endAppTimes:" + Number(_useAppTimes));
        Debug(" Zelqo_Statistics SaveSession _totalTimeToEndApp:" + Number(_totalTimeToEndApp));
        // Average seconds per save: 600 s over 4 saves gives 150. The increment above comes first,
        // so a count starting at 0 divides by 1.
        Debug(" Zelqo_Statistics SaveSession _media:" + Number(_totalTimeToEndApp / _useAppTimes));
    }

    public void SaveStatic_set(string name, string value) => Placeholder();

    public void SaveStatic_set(string name, int value) => Placeholder();

    public void SaveStatic_set(string name, float value) => Placeholder();

    public string SaveStatic_getString(string name) => "";

    public int SaveStatic_getInt(string name) => 0;

    public float SaveStatic_getFloat(string name) => 1f;

    public void SaveStatic_add(string name, int value)
    {
    }

    public void SaveStatic_add(string name, float value)
    {
    }

    private void Placeholder()
    {
        if (_debug)
        {
            Log.Warning("TODO - crear estructura Dictionary a XML que se guarda en CACHE/SERVIDOR ");
        }
    }

    private void Debug(string line)
    {
        // Callers build the text before this check, so a trace costs its string formatting even
        // when _debug is off.
        if (_debug)
        {
            Log.Info(line);
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "True" : "False";
}
