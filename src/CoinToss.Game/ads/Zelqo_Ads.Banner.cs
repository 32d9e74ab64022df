/*
 * Fills one advertising area with either the network's banner or a house-ad panel. ShowBanner
 * picks between them from _customBannerTimeEnded and _isBannerLoaded, and starts a load when no
 * banner is loaded or requested; the network's events then move those load flags on. While
 * _isAdBannerShowed is set, Update compares the panel with _customBannerTimeEnded each frame and
 * switches over when they disagree. A tap on either kind of ad schedules ShowBanner again after
 * ReshowDelay.
 */
using CoinToss.AdNetwork;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

// The advertising area: the network's banner, the house-ad panel and the per-frame reconciliation between them.
public partial class Zelqo_Ads
{
    /// <summary>Seconds after a tap on an ad before the area is shown again.</summary>
    private const float ReshowDelay = 10f;

    public void ShowBanner()
    {
        Trace("Zelqo_ads.ShowBanner bannerView:" + (bannerView?.ToString() ?? "") + " _customBannerTimeEnded:" + TrueFalse(_customBannerTimeEnded) + " _isBannerLoaded:" + TrueFalse(_isBannerLoaded));
        _isAdBannerShowed = true;
        // Drawn before the picture is set, because PutHouseAdPicture and a later tap in
        // OnCustomAddPress both look the ad up by this id.
        _custoBannerId = GetRandomBannerId();
        PutHouseAdPicture();

        // The house ad has priority until its time is up: even a loaded banner stays hidden, and
        // no request is started from here.
        if (!_customBannerTimeEnded)
        {
            panell_adds?.SetActive(true);
            bannerView?.Hide();
            return;
        }

        if (_isBannerLoaded)
        {
            panell_adds?.SetActive(false);
            bannerView?.Show();
            return;
        }

        if (!_isBannerRequested)
        {
            RequestBannerAd();
        }

        panell_adds?.SetActive(true);
    }

    public void HideBanner()
    {
        // With this false, Update returns early and does not bring the area back on the next
        // frame.
        _isAdBannerShowed = false;
        if (bannerView is not null && _isBannerLoaded)
        {
            Trace("Zelqo_ads.HideBanner " + Network.NetworkName);
            bannerView.Hide();
        }
        else
        {
            Trace("Zelqo_ads.HideBanner Local");
            panell_adds?.SetActive(false);
        }
    }

    public void RequestBannerAd()
    {
        Trace("Zelqo_ads.RequestBannerAd");
        // Either flag ends the call, so a second view is not created while one is loading or
        // loaded. A failed load or DestroyBannerAd clears both and lets a new request through.
        if (_isBannerRequested)
        {
            statusText = "Banner already requested";
            return;
        }

        if (_isBannerLoaded)
        {
            statusText = "Banner already loaded";
            return;
        }

        statusText = "Requesting Banner Ad.";
        _isBannerLoaded = false;
        _isBannerRequested = true;
        // The old view is destroyed before the field is overwritten, while it can still be
        // reached. The handlers go on before LoadAd so that no outcome can arrive unheard.
        bannerView?.Destroy();
        bannerView = Network.CreateBannerView(_adUnitId, AdSize.SmartBanner, bannerPosition == Banner_Position.TOP ? AdPosition.Top : AdPosition.Bottom);
        bannerView.Loaded += OnBannerLoad;
        bannerView.FailedToLoad += OnBannerFail;
        bannerView.Opening += OnBannerOpen;
        bannerView.Closed += OnBannerClose;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void DestroyBannerAd()
    {
        Trace("Zelqo_ads.DestroyBannerAd");
        bannerView?.Destroy();
        _isBannerLoaded = false;
        _isBannerRequested = false;
    }

    public void OnCustomAddPress()
    {
        Trace("Zelqo_Ads.OnCustomAddPress _custoBannerId:" + _custoBannerId);
        var entry = HouseAd(_custoBannerId);
        Trace("Zelqo_Ads.OnCustomAddPress Android:market://details?id=" + entry?.uriAndroid);
        if (entry is not null)
        {
            // The opener hands on http and https links only and logs any other.
            Runtime.Urls.OpenUrl(entry.uriAndroid);
        }

        panell_adds?.SetActive(false);
        Invoke(ShowBanner, ReshowDelay);
    }

    /// <summary>
    /// A uniformly random house ad other than the one on the panel. With fewer than two entries there is no
    /// other to draw, so the only entry (or 0) is kept instead of drawing for ever.
    /// </summary>
    private int GetRandomBannerId()
    {
        var count = customAdds.Length;
        if (count < 2)
        {
            return 0;
        }

        int id;
        do
        {
            // With three entries and id 1 on the panel, a drawn 1 is discarded and the loop draws
            // again until 0 or 2 comes up. The check for fewer than two entries guarantees that
            // another id exists.
            id = Runtime.Random.Next(count);
        }
        while (id == _custoBannerId);

        return id;
    }

    /// <summary>
    /// Null for an id outside the array, which covers the 0 that GetRandomBannerId returns when
    /// customAdds is empty.
    /// </summary>
    private CustomAdd? HouseAd(int id) => id >= 0 && id < customAdds.Length ? customAdds[id] : null;

    private void PutHouseAdPicture()
    {
        if (_panel_adds_image is not null && HouseAd(_custoBannerId) is { } entry)
        {
            _panel_adds_image.Sprite = entry.addSprite;
        }
    }

    private void OnBannerLoad(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnBannerLoad");
        statusText = "OnBannerLoad";
        _isBannerLoaded = true;
        _isBannerRequested = false;
        panell_adds?.SetActive(false);
    }

    private void OnBannerFail(object? sender, AdErrorEventArgs args)
    {
        Trace("Zelqo_ads.OnBannerFail " + args);
        statusText = "OnBannerFail";
        _isBannerRequested = false;
        // Leaves both load flags false, so a later ShowBanner can request again once the house
        // ad's time is over; no retry is scheduled here.
        DestroyBannerAd();
    }

    private void OnBannerOpen(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnBannerOpen");
        statusText = "OnBannerOpen";
        HideBanner();
        // HideBanner has cleared _isAdBannerShowed, so Update leaves the area alone until this
        // delayed call sets it again.
        Invoke(ShowBanner, ReshowDelay);
    }

    private void OnBannerClose(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnBannerClose");
        statusText = "OnBannerClose";
    }

    protected override void Update()
    {
        if (!_isAdBannerShowed || panell_adds is null)
        {
            return;
        }

        // The panel's active state records which ad is up, so a switch runs only on a frame where
        // it disagrees with the flag. If the flag turns true while the panel is active, the panel
        // goes off and the banner is shown once.
        if (!_customBannerTimeEnded)
        {
            if (!panell_adds.ActiveSelf)
            {
                if (debug)
                {
                    Log.Error("BUG SOLVER 1");
                }

                panell_adds.SetActive(true);
                bannerView?.Hide();
            }
        }
        else if (panell_adds.ActiveSelf)
        {
            if (debug)
            {
                Log.Error("BUG SOLVER 2");
            }

            panell_adds.SetActive(false);
            bannerView?.Show();
        }
    }
}
