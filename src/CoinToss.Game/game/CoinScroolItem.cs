using System.Collections;
using System.Globalization;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;
using CoinToss.Engine.UI;
using CoinToss.Engine;
using Parlim;
using Zelqo;

namespace CoinToss.Game;

/// <summary>
/// One row of the coins screen: a design's icon, name and counters, and by state a selected mark, a select
/// button, or (premium designs, not selected) the buy and watch-an-ad buttons. Premium designs are chosen by
/// watching an ad each time: being bought is not consulted.
/// </summary>
public class CoinScroolItem : Component
{
    /// <summary>Seconds of game time after an ad starts before every row is refreshed.</summary>
    private const float RefreshDelay = 0.5f;

    public bool premiumCoin = true;
    private Coin_model? _coinModel;
    private CoinData? _coinData;
    public GameObject? seletecte;
    public GameObject? select_btn;
    public GameObject? buy_btn;
    public GameObject? adv_btn;
    public Button? _advBtn;
    public CanvasGroup? _addCanvas;
    public MenuCoins? menuCoins;
    public Image? icoImage;
    public Text? nameText;
    public Text? descriptionText;

    /// <summary>Not shown: "selected" on this screen means the coin in use (the mark), not how often it was chosen.</summary>
    public Text? selectedText;
    private GameManager? _gameManager;
    private Zelqo_Ads? _listenedAds;

    public CoinData coinData
    {
        set
        {
            _coinData = value;
            nameText!.Content = LanguageManager.Get(value.name);
            icoImage!.Sprite = value.ico;
            _coinModel = _gameManager!.coinModel;
            Listen();
            UpdateCoinState();
        }
    }

    internal CoinData? data => _coinData;

    protected override void OnEnable()
    {
        if (_coinModel is not null)
        {
            Listen();
        }
    }

    protected override void OnDisable()
    {
        if (_coinModel is not null)
        {
            Unlisten();
        }
    }

    public void UpdateCoinState()
    {
        if (_coinData is null)
        {
            _gameManager = GameManager.GetInstance();
            var found = _gameManager!.coinModel!.GetCoinDatabyId(nameText!.Content.ToLowerInvariant());
            if (found is null)
            {
                // A row naming no design is a scene fault; refusing here keeps the rest of the screen working.
                Log.Error("CoinScroolItem " + Name + ": no design named " + nameText.Content);
                return;
            }

            coinData = found;
            return;
        }

        if (string.Equals(_coinData.id, _coinModel!.coinSelected, StringComparison.Ordinal))
        {
            Show(seletecte, true);
            Show(select_btn, false);
            Show(buy_btn, false);
            Show(adv_btn, false);
            UpdateTexts();
        }
        else if (premiumCoin)
        {
            Show(seletecte, false);
            Show(select_btn, false);
            Show(buy_btn, true);
            Show(adv_btn, true);
        }
        else
        {
            Show(seletecte, false);
            Show(select_btn, true);
            Show(buy_btn, false);
            Show(adv_btn, false);
            UpdateTexts();
        }
    }

    public void OnSelect()
    {
        _coinData!.Add_select();
        _gameManager!.coinModel!.SelectCoin(_coinData.id);
    }

    public void OnAdv()
    {
        if (Zelqo_Ads.isRewardReady)
        {
            Zelqo_Ads.LoadOrShowRewardAuto(OnVideoReward);
            _coinData!.Add_videoShow();
        }
        else if (Ads is { isInterestetialReady: true } ads)
        {
            ads.ShowInterstitialAd();
            _coinModel!.SelectCoin(_coinData!.id);
            _coinData.Add_intresticialShow();
        }
        else
        {
            return;
        }

        StartRoutine(UpdateAll());
    }

    public void OnVideoReward()
    {
        _coinModel!.SelectCoin(_coinData!.id);
        StartRoutine(UpdateAll());
    }

    public IEnumerator UpdateAll()
    {
        yield return Wait.Seconds(RefreshDelay);
        menuCoins!.UpdateAll();
    }

    private Zelqo_Ads? Ads => _gameManager?.zelqo_ads ?? Zelqo_Ads.GetInstance();

    private void UpdateTexts()
    {
        descriptionText!.Content = LanguageManager.Get("flips:") + " " + _coinData!.flipCount.ToString(CultureInfo.InvariantCulture);
    }

    private void OnLanguage(Language language)
    {
        if (_coinData is not null)
        {
            nameText!.Content = LanguageManager.Get(_coinData.name);
            UpdateCoinState();
        }
    }

    private void Listen()
    {
        Unlisten();
        _coinModel!.EVENT_COIN_SELECTED += UpdateCoinState;
        LanguageManager.Event_Changed += OnLanguage;
        _listenedAds = Ads;
        if (_listenedAds is not null)
        {
            _listenedAds.EVENT_VIDEOREWARD_READY += UpdateCoinState;
            _listenedAds.EVENT_INTERSTITIAL_READY += UpdateCoinState;
        }
    }

    // Subscribing twice would refresh twice per event; dropping first keeps one subscription per row.
    private void Unlisten()
    {
        _coinModel!.EVENT_COIN_SELECTED -= UpdateCoinState;
        LanguageManager.Event_Changed -= OnLanguage;
        if (_listenedAds is not null)
        {
            _listenedAds.EVENT_VIDEOREWARD_READY -= UpdateCoinState;
            _listenedAds.EVENT_INTERSTITIAL_READY -= UpdateCoinState;
            _listenedAds = null;
        }
    }

    private static void Show(GameObject? go, bool active) => go?.SetActive(active);
}
