/*
 * Connects a panel of buttons and texts to one ad manager. Start subscribes to the manager's
 * events, which arrive as lines in debug_txt, while Update polls its flags and overwrites the
 * status texts. The button handlers pass straight through to the manager and keep no state here,
 * so a button's effect becomes visible only through those flags and events.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>
/// The ads test panel: one handler per operation of the ad manager, a status line per ad format rewritten every
/// frame, and a text that collects the manager's events and the reward callback. It only calls public operations.
/// </summary>
public class Test_Zelqo_Ads : Component
{
    public Zelqo_Ads? zelqo_Ads;
    public Text? header_txt;
    public Text? info_isAdBannerShowed_txt;
    public Text? info_Banner_txt;
    public Text? info_Interstetial_txt;
    public Text? info_RewardInterestetial_txt;
    public Text? info_RewardVideo_txt;
    public Text? debug_txt;

    protected override void Start()
    {
        Log.Info("Test_Zelqo_Ads:Start");
        // A desktop has no screen-sleep timeout to lift; the window stays lit on its own.
        if (zelqo_Ads is not { } ads)
        {
            return;
        }

        // Subscribing happens once, so the manager must be assigned before Start runs; one
        // assigned later would still be polled by Update, but its events would not reach
        // debug_txt.
        ads.ON_AdRewardShow += OnAdRewardShow;
        ads.ON_AdRewarded += OnAdRewarded;
        ads.ON_InterestitialOpen += ONInterestitialOpen;
        ads.On_InterestitialClosed += ONInterestitialClosed;
    }

    protected override void Update()
    {
        // Midpoints round away from zero, so 2.5 shows as 3 where the default rounding would give
        // 2. This sits before the null check, so the header keeps counting without a manager.
        SetText(header_txt, "Test Zelqo_Ads " + (int)Math.Round(Clock.Time, MidpointRounding.AwayFromZero));
        if (zelqo_Ads is not { } ads)
        {
            return;
        }

        SetText(info_isAdBannerShowed_txt, "isAdBannerShowed:" + ads.isAdBannerShowed);
        // A pending request wins over a loaded ad: with both flags true the text reads "Banner
        // Requested", and "NotReady" needs both false. The three status lines below use the same
        // order.
        SetText(info_Banner_txt, ads.isBannerRequested ? "Banner Requested" : ads.isAdBannerLoaded ? "Banner Loaded" : "Banner NotReady");
        SetText(info_Interstetial_txt, ads.isInterstetialRequest ? "Interstetial Request" : ads.isInterestetialReady ? "Interstetial Ready" : "Interstetial NotReady");
        SetText(info_RewardInterestetial_txt, ads.isRewardInterstitialRequest ? "Reward Interstetial Request"
            : ads.isRewardInterstitialReady ? "Reward Interstetial Ready" : "Reward Interstetial NotReady");
        SetText(info_RewardVideo_txt, ads.isRewardVideoRequest ? "Reward Video Request" : ads.isRewardVideoReady ? "Reward Video Ready" : "Reward Video NotReady");
    }

    /// <summary>
    /// Without a manager the tap does nothing, as in the handlers below that go through this field.
    /// </summary>
    public void OnBtn_ShowAdbanner() => zelqo_Ads?.ShowBanner();

    public void OnBtn_HideAdbanner() => zelqo_Ads?.HideBanner();

    public void OnBtn_LoadInterestial() => zelqo_Ads?.RequestAndLoadInterstitialAd();

    public void OnBtn_ShowInterestial() => zelqo_Ads?.ShowInterstitialAd();

    public void OnBtn_LoadRewardVideo() => zelqo_Ads?.RequestAndLoadRewardVideo();

    public void OnBtn_ShowRewardVideo() => zelqo_Ads?.ShowRewardVideo();

    public void OnBtn_LoadRewardInterestial() => zelqo_Ads?.RequestAndLoadRewardedInterstitialAd();

    public void OnBtn_ShowRewardInterstial() => zelqo_Ads?.ShowRewardedInterstitialAd();

    public void OnBtn_LoadOrShowRewardAuto()
    {
        // Called on the class rather than on the zelqo_Ads field, so it runs even when that field
        // is null. The return value only goes to the log; the reward is reported through the
        // callback.
        var shown = Zelqo_Ads.LoadOrShowRewardAuto(OnRewardFunction);
        Log.Info("LoadOrShowRewardAuto " + shown);
    }

    public void OnBtn_CLS() => SetText(debug_txt, string.Empty);

    private void OnRewardFunction()
    {
        Log.Info("!!!!!!!!!!!!!!!OnRewardFunction");
        Append("OnRewardFunction");
    }

    private void OnAdRewardShow() => Append("Zelqo_Ads.OnAdRewardShow");

    private void OnAdRewarded() => Append("Zelqo_Ads.OnAdRewarded");

    private void ONInterestitialOpen() => Append("Zelqo_Ads.ONInterestitialOpen");

    private void ONInterestitialClosed() => Append("Zelqo_Ads.ONInterestitialClosed");

    /// <summary>
    /// Adds to the existing text, which grows until OnBtn_CLS empties it; without a debug_txt the
    /// line is dropped.
    /// </summary>
    private void Append(string line)
    {
        if (debug_txt is not null)
        {
            debug_txt.Content += line + "\n";
        }
    }

    /// <summary>
    /// Skips an unassigned text, so a panel with only some of its fields set still updates the
    /// others.
    /// </summary>
    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
