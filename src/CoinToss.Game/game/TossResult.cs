using System.Globalization;
using CoinToss.Engine;
using CoinToss.Engine.Physics;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game;

/// <summary>
/// Shows how each toss ended: when the coin comes to rest after flying, the face in words ("Heads", "Tails",
/// "Edge!" in the current language, never by colour alone) and this session's figures, until the next toss.
/// </summary>
// Reads whether the settler is about to tip the coin, as the settler has judged it this frame.
[UpdatesAfter(typeof(CoinSettler))]
public class TossResult : LocationComponent
{
    public Rigidbody? coin;
    public CoinSettler? settler;
    public CanvasGroup? panel;
    public Text? result_txt;
    public Text? counts_txt;
    public Text? streak_txt;

    /// <summary>
    /// Seconds the result stays fully shown, then the seconds of its fade. Unbounded: three lines of figures take
    /// longer to read than any fixed time a player would not notice, so the next toss is what clears them.
    /// </summary>
    public float showSeconds = float.PositiveInfinity;
    public float fadeSeconds = 0.5f;

    /// <summary>Faster than this (m/s) the coin is flying: a toss is under way.</summary>
    public float flightSpeed = 1f;

    /// <summary>Frames of next to no motion that make a rest, as the fairness bench counts one.</summary>
    public int restFrames = 15;

    /// <summary>Below this (cosine of the axis to the vertical) the coin stands on its rim.</summary>
    public float edgeCosine = 0.5f;

    private bool _inFlight;
    private int _still;
    private float _shownAt = float.NaN;
    private CoinFace _last;

    public TossTally tally { get; } = new();

    /// <summary>A toss came to rest on this face (raised before the texts are shown).</summary>
    public event Action<CoinFace>? Rested;

    /// <summary>The last result shown, or null before the first toss came to rest.</summary>
    public CoinFace? last => tally.Total == 0 ? null : _last;

    public static CoinFace FaceOf(float upY, float edgeCosine) =>
        upY >= edgeCosine ? CoinFace.Heads : upY <= -edgeCosine ? CoinFace.Tails : CoinFace.Edge;

    protected override void Awake() => Hide();

    protected override void Update()
    {
        var body = coin!;
        var speed = body.Velocity.Length();
        if (speed > flightSpeed)
        {
            _inFlight = true;
            _still = 0;
            Hide();
        }
        else if (_inFlight)
        {
            var resting = body.IsSleeping || (speed < 0.02f && body.AngularVelocity.Length() < 0.05f);
            _still = resting && settler?.willTip != true ? _still + 1 : 0;
            if (_still >= restFrames)
            {
                _inFlight = false;
                _last = FaceOf(body.Transform.Up.Y, edgeCosine);
                tally.Record(_last);
                Rested?.Invoke(_last);
                ShowTexts();
                _shownAt = Clock.Time;
            }
        }

        if (!float.IsNaN(_shownAt))
        {
            var late = Clock.Time - _shownAt - showSeconds;
            var alpha = late <= 0f ? 1f : 1f - late / fadeSeconds;
            if (alpha <= 0f)
            {
                Hide();
            }
            else
            {
                panel!.Alpha = alpha;
            }
        }
    }

    private void Hide()
    {
        _shownAt = float.NaN;
        if (panel is not null)
        {
            panel.Alpha = 0f;
        }
    }

    protected override void OnLanguageChange(Language language)
    {
        if (tally.Total > 0)
        {
            ShowTexts();
        }
    }

    private void ShowTexts()
    {
        if (result_txt is not null)
        {
            result_txt.Content = LanguageManager.Get(_last switch
            {
                CoinFace.Heads => "Heads",
                CoinFace.Tails => "Tails",
                _ => "Edge!",
            });
        }

        if (counts_txt is not null)
        {
            counts_txt.Content = Figure(CoinFace.Heads, "Heads") + "    " + Figure(CoinFace.Tails, "Tails") + "    " + Figure(CoinFace.Edge, "Edge");
        }

        if (streak_txt is not null)
        {
            streak_txt.Content = LanguageManager.Get("Streak") + ": " + Run(tally.CurrentStreak) + "    "
                + LanguageManager.Get("Longest") + ": " + Run(tally.LongestStreak);
        }
    }

    private string Figure(CoinFace face, string key) =>
        LanguageManager.Get(key) + " " + tally.Count(face).ToString(CultureInfo.InvariantCulture)
        + " (" + Math.Round(tally.Percent(face), MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + " %)";

    private static string Run((CoinFace Face, int Length) run) =>
        run.Length.ToString(CultureInfo.InvariantCulture) + " × " + LanguageManager.Get(run.Face switch
        {
            CoinFace.Heads => "Heads",
            CoinFace.Tails => "Tails",
            _ => "Edge",
        });
}
