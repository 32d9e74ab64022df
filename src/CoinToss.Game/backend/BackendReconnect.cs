using System.Globalization;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

/// <summary>
/// Brings the game back online by itself: after a failed Connect it tries again, first after
/// <see cref="firstDelaySeconds"/> and then twice as long each time up to <see cref="maxDelaySeconds"/>, until the
/// backend answers; that Connect then uploads the statistics as any other does. While offline it shows
/// <see cref="offlineSign"/>. The log gets one line when the backend is first lost and one summary when it is back,
/// never one per attempt.
/// </summary>
public class BackendReconnect : Component
{
    public HTTPServer? httpserver;

    /// <summary>Shown from the first failed Connect until one succeeds; may be null.</summary>
    public GameObject? offlineSign;

    public float firstDelaySeconds = 3f;
    public float maxDelaySeconds = 60f;

    private int _failures;
    private float _offlineSince;
    private float _nextDelay;
    private bool _retryPending;

    /// <summary>Failed Connects in a row; 0 while online.</summary>
    public int failures => _failures;

    public bool offline => _failures > 0;

    /// <summary>The wait before the next attempt, in seconds of game time.</summary>
    public float nextDelay => _nextDelay;

    // Wired once the scene is built: the first Connect is sent in a Start and answered frames later.
    protected override void Start()
    {
        _nextDelay = firstDelaySeconds;
        offlineSign?.SetActive(offline);
        if (httpserver is not null)
        {
            httpserver.Event_OnConnect += OnConnect;
        }
    }

    protected override void OnDestroy()
    {
        if (httpserver is not null)
        {
            httpserver.Event_OnConnect -= OnConnect;
        }
    }

    private void OnConnect(bool success)
    {
        if (success)
        {
            if (_failures > 0)
            {
                Log.Info("Backend: back online after " + Count(_failures) + " failed attempt" + (_failures == 1 ? "" : "s")
                         + " over " + (Clock.Time - _offlineSince).ToString("0", CultureInfo.InvariantCulture) + " s.");
            }

            _failures = 0;
            _nextDelay = firstDelaySeconds;
            offlineSign?.SetActive(false);
            return;
        }

        if (_failures == 0)
        {
            _offlineSince = Clock.Time;
            Log.Warning("Backend: not reachable; the game plays offline and tries again by itself (every "
                        + Count((int)firstDelaySeconds) + " s at first, at most every " + Count((int)maxDelaySeconds) + " s).");
        }

        _failures++;
        offlineSign?.SetActive(true);
        ScheduleRetry();
    }

    private void ScheduleRetry()
    {
        if (_retryPending)
        {
            return;
        }

        _retryPending = true;
        Invoke(Retry, _nextDelay);
        _nextDelay = Math.Min(_nextDelay * 2f, maxDelaySeconds);
    }

    private void Retry()
    {
        _retryPending = false;
        var client = httpserver!;
        if (client.isConnect)
        {
            return;
        }

        // Another call holds the channel (a lost-credentials Connect, say): its answer decides; look again later.
        if (!client.isBussy && client.ConnectToServer(null))
        {
            return;
        }

        ScheduleRetry();
    }

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);
}
