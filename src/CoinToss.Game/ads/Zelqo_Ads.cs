using System.Collections;
using CoinToss.AdNetwork;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.Routines;
using CoinToss.Engine.UI;

namespace Zelqo;

/// <summary>
/// The game's advertising component: brings up the ads network, owns the advertising area (house ads for a
/// period after start-up, then the network's banner), the full-screen formats and the reward hand-over.
/// </summary>
public partial class Zelqo_Ads : Component
{
    public enum Banner_Position
    {
        TOP = 0,
        BOTOM = 1,
    }

    /// <summary>One house ad: the link opened when it is tapped and its picture.</summary>
    [Serializable]
    public class CustomAdd
    {
        public string uriAndroid = "";

        /// <summary>Carried for the configuration; no operation opens it.</summary>
        public string uriIOs = "";

        public Texture? addSprite;
    }

    public delegate void OnRewardMethod();

    public Action? EVENT_VIDEOREWARD_READY;
    public Action? EVENT_INTERSTITIAL_READY;
    public Action? EVENT_INTERSTITIALREWARD_READY;

    /// <summary>Traces every ad step (and the banner's self-repairs) to the log; off outside debugging.</summary>
    public bool debug;

    public event Action? ON_AdRewardShow;
    public event Action? ON_AdRewarded;
    public event Action? ON_InterestitialOpen;
    public event Action? On_InterestitialClosed;

    public BannerView? bannerView;
    public Banner_Position bannerPosition = Banner_Position.TOP;
    private bool _isBannerLoaded;
    private bool _isBannerRequested;
    private bool _isAdBannerShowed;

    public bool preload_intestitial;
    public InterstitialAd? interstitialAd;
    private bool _isInitialize;
    private bool _isInterstetialReady;
    private bool _isInterstetialRequest;
    public bool preload_reward_video;
    public bool preload_reward_intestitial;

    private static Zelqo_Ads? _instance;
    private static OnRewardMethod? _onRewardMethod;
    internal int _rewardCount;

    public RewardedAd? rewardedAd;

    /// <summary>Stored and cleared on the network's worker thread, read on the main thread.</summary>
    public RewardedInterstitialAd? rewardedInterstitialAd
    {
        get => Volatile.Read(ref _rewardedInterstitialAdSlot);
        set => Volatile.Write(ref _rewardedInterstitialAdSlot, value);
    }

    private RewardedInterstitialAd? _rewardedInterstitialAdSlot;

    private bool _isRewardVideoReady;
    private bool _isRewardVideoRequest;
    private bool _isRewardInterstitialReady;
    private bool _isRewardInterstitialRequest;

    public bool autoShow;
    public float customBannerTime = 5f;
    public GameObject? panell_adds;
    public CustomAdd[] customAdds = [];
    internal int _custoBannerId;
    private Image? _panel_adds_image;
    private Button? _panel_adds_btn;
    internal bool _customBannerTimeEnded;
    internal string? _statusText;

    public string _adUnitId = "";
    public string _interstitialUnitId = "";
    public string _rewardVideoId = "";
    public string _rewardInterstitialId = "";

    /// <summary>The one test device of the configuration: 32 upper-case hexadecimal digits.</summary>
    public string testDeviceId = "";

    /// <summary>The targeting keyword every request carries.</summary>
    public string keyword = "";

    /// <summary>The ads network of the scene; found on this object or in the scene when not set.</summary>
    public MobileAds? mobileAds;

    public static Zelqo_Ads? GetInstance() => _instance;

    public bool isAdBannerShowed => _isAdBannerShowed;
    public bool isAdBannerLoaded => _isBannerLoaded;
    public bool isBannerRequested => _isBannerRequested;

    public string statusText
    {
        set => _statusText = value;
    }

    /// <summary>Whether the network reported that initialisation completed.</summary>
    internal bool isInitialize => _isInitialize;

    protected override void Awake() => _instance = this;

    protected override void Start() => StartRoutine(StartUp());

    private MobileAds Network =>
        mobileAds ??= GetComponent<MobileAds>() ?? Scene.FindComponent<MobileAds>() ?? GameObject.AddComponent<MobileAds>();

    private IEnumerator StartUp()
    {
        panell_adds?.SetActive(autoShow);
        _isAdBannerShowed = autoShow;

        _panel_adds_btn = panell_adds?.GetComponentInChildren<Button>(includeInactive: true);
        if (_panel_adds_btn is not null)
        {
            _panel_adds_btn.OnClick.AddListener(OnCustomAddPress);
            _panel_adds_image = _panel_adds_btn.GetComponent<Image>();
        }

        _custoBannerId = GetRandomBannerId();
        PutHouseAdPicture();

        Trace("Zelqo_ads.Start");
        var network = Network;
        network.SetPauseAppDuringFullScreenAds(true);
        var configuration = new RequestConfiguration { ChildDirectedTreatment = ChildDirectedTreatment.Unspecified };
        configuration.TestDeviceIds.Add(RequestConfiguration.SimulatorId);
        configuration.TestDeviceIds.Add(testDeviceId);
        network.SetRequestConfiguration(configuration);
        network.Initialize(HandleInitCompleteAction);

        while (!_isInitialize)
        {
            yield return Wait.EndOfFrame;
        }

        if (preload_intestitial)
        {
            RequestAndLoadInterstitialAd();
        }

        if (preload_reward_video)
        {
            RequestAndLoadRewardVideo();
        }

        if (preload_reward_intestitial)
        {
            RequestAndLoadRewardedInterstitialAd();
        }

        var timer = customBannerTime;
        while (timer > 0f)
        {
            timer = Math.Max(0f, timer - Clock.DeltaTime);
            yield return Wait.EndOfFrame;
        }

        _customBannerTimeEnded = true;
        if (autoShow || _isAdBannerShowed)
        {
            RequestBannerAd();
        }
    }

    /// <summary>Runs on the network's worker thread: everything it does is moved onto the main thread.</summary>
    private void HandleInitCompleteAction(InitializationStatus status) =>
        Network.Dispatcher.Enqueue(() =>
        {
            Trace("Zelqo_ads.Start Initialization complete");
            statusText = "Initialization complete";
            _isInitialize = true;
        });

    private AdRequest CreateAdRequest()
    {
        Trace("Zelqo_ads.CreateAdRequest");
        return new AdRequest([keyword]);
    }

    private void Trace(string line)
    {
        if (debug)
        {
            Log.Info(line);
        }
    }

    private static string TrueFalse(bool value) => value ? "True" : "False";

    /// <summary>Drops the live component and the pending reward; for tests that build the scene again in the same process.</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        _onRewardMethod = null;
    }
}
