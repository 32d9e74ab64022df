/*
 * Loads, shows and tears down a full-screen interstitial, tracked by a ready flag and a request
 * flag. RequestAndLoadInterstitialAd replaces the current ad and starts a load; OnInterstitialLoad
 * flips the flags and raises EVENT_INTERSTITIAL_READY, after which ShowInterstitialAd can present
 * it. Closing the ad starts the next load when preload_intestitial is set.
 */
namespace Zelqo;

public partial class Zelqo_Ads
{
    public bool isInterestetialReady => _isInterstetialReady;
    public bool isInterstetialRequest => _isInterstetialRequest;

    public void RequestAndLoadInterstitialAd()
    {
        Trace("Zelqo_ads.RequestAndLoadInterstitialAd");
        _isInterstetialReady = false;
        _isInterstetialRequest = true;
        statusText = "Requesting Interstitial Ad.";
        // Each request builds a new ad object, so the previous one is destroyed first, even if it
        // was loaded and not yet shown.
        interstitialAd?.Destroy();
        interstitialAd = Network.CreateInterstitialAd(_interstitialUnitId);
        interstitialAd.Loaded += OnInterstitialLoad;
        interstitialAd.FailedToLoad += OnInterstitialFail;
        interstitialAd.Opening += OnInterstitialOpen;
        interstitialAd.Closed += OnInterstitialClose;
        interstitialAd.LoadAd(CreateAdRequest());
    }

    public void ShowInterstitialAd()
    {
        // The ad itself is asked, not the ready flag. If it is not loaded, this call only starts a
        // load, and the load handler does not show the result, so the caller has to call again.
        if (interstitialAd is not null && interstitialAd.IsLoaded())
        {
            _isInterstetialReady = false;
            interstitialAd.Show();
        }
        else
        {
            statusText = "Interstitial ad is not ready yet";
            RequestAndLoadInterstitialAd();
        }
    }

    public void DestroyInterstitialAd()
    {
        if (interstitialAd is not null)
        {
            _isInterstetialReady = false;
            _isInterstetialRequest = false;
            interstitialAd.Destroy();
        }
    }

    private void OnInterstitialLoad(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnInterstitialLoad");
        _isInterstetialReady = true;
        _isInterstetialRequest = false;
        EVENT_INTERSTITIAL_READY?.Invoke();
    }

    private void OnInterstitialFail(object? sender, CoinToss.AdNetwork.AdErrorEventArgs args)
    {
        Trace("Zelqo_ads.OnInterstitialFail");
        // The request already cleared the ready flag, so only the pending mark is dropped; no
        // retry starts here.
        _isInterstetialRequest = false;
    }

    private void OnInterstitialOpen(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnInterstitialOpen");
        _isInterstetialReady = false;
        ON_InterestitialOpen?.Invoke();
    }

    private void OnInterstitialClose(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnInterstitialClose");
        _isInterstetialReady = false;
        // Runs before the closed event, so with preloading on, the next load has already been
        // started when listeners are called.
        if (preload_intestitial)
        {
            RequestAndLoadInterstitialAd();
        }

        On_InterestitialClosed?.Invoke();
    }
}
