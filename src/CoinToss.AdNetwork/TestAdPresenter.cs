/*
 * Mirrors the network's state into scene objects and holds no ad state of its own beyond which ad
 * the close button acts on. MobileAds calls Sync at the end of each update, after the countdown
 * has advanced, and again when an ad is presented or closed. Sync matches strips to banners first,
 * then hides or refreshes the full-screen view. Input flows the other way: a tapped strip calls
 * BannerView.Click and the close button calls PresentedAd.Close, and both lead back to Sync
 * through the network.
 */
using System.Globalization;
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.AdNetwork;

/// <summary>
/// Draws the network's test ads with the engine's UI: a labelled strip per banner on screen and one full-screen
/// ad with a countdown, a progress bar and a close button. Sort orders sit above any game screen, so the ads
/// are drawn on top and take the pointer.
/// </summary>
internal sealed class TestAdPresenter : IDisposable
{
    public const int BannerSortOrder = 10_000;
    /// <summary>
    /// Must stay above the banner order, so that an open ad covers the strips.
    /// </summary>
    public const int FullScreenSortOrder = 20_000;

    private static readonly Color s_badge = new(1f, 0.8f, 0.15f);
    private static readonly Color s_ink = new(0.08f, 0.09f, 0.12f);

    private readonly MobileAds _network;
    /// <summary>
    /// One strip per banner, built at the first Sync that sees it and kept while hidden, until the
    /// banner is destroyed.
    /// </summary>
    private readonly Dictionary<BannerView, GameObject> _strips = [];
    /// <summary>
    /// Null until the first ad is presented, then reused for later ones.
    /// </summary>
    private FullScreenView? _fullScreen;

    public TestAdPresenter(MobileAds network) => _network = network;

    /// <summary>
    /// Safe to repeat within a frame, since it derives everything from the current state.
    /// </summary>
    public void Sync()
    {
        var scene = _network.Scene;
        // Index loops and a lazily made list: this runs every frame and must not allocate.
        var banners = _network.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            var banner = banners[i];
            if (!_strips.TryGetValue(banner, out var strip))
            {
                strip = BuildStrip(scene, banner);
                _strips[banner] = strip;
            }

            // Visibility is polled, so loading, Show and Hide on a banner need not notify the
            // presenter.
            strip.SetActive(banner.IsOnScreen);
        }

        // The network's update drops destroyed banners from its list before calling Sync, so their
        // strips can only be found by scanning the dictionary. They are collected first so that it
        // is not changed while being enumerated.
        List<BannerView>? gone = null;
        foreach (var (banner, _) in _strips)
        {
            if (banner.IsDestroyed)
            {
                (gone ??= []).Add(banner);
            }
        }

        if (gone is not null)
        {
            foreach (var banner in gone)
            {
                scene.Destroy(_strips[banner]);
                _strips.Remove(banner);
            }
        }

        var presented = _network.Presented;
        if (presented is null)
        {
            // The view is only hidden, ready for the next ad.
            _fullScreen?.Root.SetActive(false);
            return;
        }

        _fullScreen ??= new FullScreenView(scene);
        _fullScreen.Show(presented);
    }

    /// <summary>
    /// Drops the references only; a later Sync would build new strips and a new view.
    /// </summary>
    public void Dispose()
    {
        _strips.Clear();
        _fullScreen = null;
    }

    private static GameObject BuildStrip(Scene scene, BannerView banner)
    {
        var anchor = banner.Position == AdPosition.Top ? UiLayout.TopCenter : UiLayout.BottomCenter;
        // A full-width strip spans x from 0 to 1 and so passes a width of 0: SMART_BANNER gives
        // (0, 50), while BANNER gets a fixed 320 by 50.
        var layout = banner.Size.IsFullWidth
            ? new UiLayout(new Vector2(0f, anchor.Y), new Vector2(1f, anchor.Y), anchor, Vector2.Zero, new Vector2(0f, banner.Size.Height))
            : UiLayout.At(anchor, Vector2.Zero, new Vector2(banner.Size.Width, banner.Size.Height));
        var root = UiBuilder.Panel(scene, null, "TestAd Banner", layout, new Color(0.14f, 0.42f, 0.78f));
        root.GetComponent<UiRect>()!.SortOrder = BannerSortOrder;
        var button = root.AddComponent<Button>();
        button.TargetImage = root.GetComponent<Image>();
        // Click checks IsOnScreen itself, then presents the landing page, which makes the network
        // sync again.
        button.OnClick.AddListener(banner.Click);

        var badge = UiBuilder.Panel(scene, root, "Badge", new UiLayout(Vector2.Zero, new Vector2(0f, 1f), UiLayout.MiddleLeft, new Vector2(8f, 0f), new Vector2(84f, -16f)), s_badge);
        // Keeps the badge from taking taps meant for the strip's button.
        badge.GetComponent<Image>()!.RaycastTarget = false;
        UiBuilder.Label(scene, badge, "Label", "Test ad", UiLayout.Stretch(), 16f, color: s_ink);
        // On a 320-wide strip the text box is 320 - 120 = 200 wide and shifted 50 right of centre,
        // so it runs from 110 to 310 and clears the badge, which ends at 8 + 84 = 92.
        UiBuilder.Label(scene, root, "Size", "Test ad " + banner.Size, new UiLayout(Vector2.Zero, Vector2.One, UiLayout.Center, new Vector2(50f, 0f), new Vector2(-120f, 0f)), 17f, TextAlignment.MiddleLeft);
        return root;
    }

    /// <summary>The full-screen test ad; built once and re-dressed for each ad shown.</summary>
    private sealed class FullScreenView
    {
        private readonly Text _title;
        private readonly Text _countdown;
        private readonly Text _hint;
        private readonly UiRect _progress;
        private readonly Text _closeLabel;
        private readonly GameObject _progressTrack;
        private PresentedAd? _ad;

        public FullScreenView(Scene scene)
        {
            Root = UiBuilder.Panel(scene, null, "TestAd FullScreen", UiLayout.Stretch(), new Color(0.05f, 0.06f, 0.1f));
            Root.GetComponent<UiRect>()!.SortOrder = FullScreenSortOrder;

            var badge = UiBuilder.Panel(scene, Root, "Badge", UiLayout.At(UiLayout.TopLeft, new Vector2(20f, 20f), new Vector2(96f, 30f)), s_badge);
            UiBuilder.Label(scene, badge, "Label", "Test ad", UiLayout.Stretch(), 18f, color: s_ink);

            // 420 by 236 keeps the poster's 320 by 180 proportions, to within a unit.
            UiBuilder.Image(scene, Root, "Picture", UiLayout.At(UiLayout.Center, new Vector2(0f, -50f), new Vector2(420f, 236f)), Color.White, TestAdArt.Poster());
            _title = UiBuilder.Label(scene, Root, "Title", "", UiLayout.At(UiLayout.Center, new Vector2(0f, 100f), new Vector2(600f, 36f)), 28f);
            _hint = UiBuilder.Label(scene, Root, "Hint", "", UiLayout.At(UiLayout.Center, new Vector2(0f, 134f), new Vector2(600f, 24f)), 16f, color: new Color(0.75f, 0.78f, 0.85f));
            _countdown = UiBuilder.Label(scene, Root, "Countdown", "", UiLayout.At(UiLayout.Center, new Vector2(0f, 172f), new Vector2(600f, 30f)), 22f, color: s_badge);
            _progressTrack = UiBuilder.Panel(scene, Root, "Progress", UiLayout.At(UiLayout.Center, new Vector2(0f, 206f), new Vector2(420f, 8f)), new Color(0.25f, 0.27f, 0.33f));
            _progress = UiBuilder.Panel(scene, _progressTrack, "Fill", UiLayout.At(UiLayout.MiddleLeft, Vector2.Zero, new Vector2(0f, 8f)), s_badge).GetComponent<UiRect>()!;

            // The lambda reads _ad when clicked, not when built, so one button serves whichever ad
            // was shown last.
            var close = UiBuilder.Button(scene, Root, "Close", "Close", () => _ad?.Close(), UiLayout.At(UiLayout.TopRight, new Vector2(-20f, 20f), new Vector2(150f, 40f)));
            _closeLabel = close.GameObject.GetComponentInChildren<Text>()!;
        }

        public GameObject Root { get; }

        /// <summary>
        /// Runs on every Sync while an ad is up, so it sets each varying text and size anew and
        /// leaves nothing over from the previous ad.
        /// </summary>
        public void Show(PresentedAd ad)
        {
            _ad = ad;
            Root.SetActive(true);
            var rewarded = ad.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
            _title.Content = ad.Format switch
            {
                AdFormat.Interstitial => "Interstitial test ad",
                AdFormat.Rewarded => "Rewarded test ad",
                AdFormat.RewardedInterstitial => "Rewarded interstitial test ad",
                _ => "Test ad landing page",
            };
            _hint.Content = ad.Format == AdFormat.BannerLanding
                ? "You tapped a test banner"
                : rewarded ? "Watch to the end to earn the reward" : ad.AdUnitId;
            // Rounding up keeps the count at 1 until time runs out: 4.2 s left reads as 5, 0.3 s
            // as 1.
            var seconds = (int)MathF.Ceiling(ad.RemainingSeconds);
            _countdown.Content = ad.Format == AdFormat.BannerLanding ? ""
                : ad.IsComplete ? (rewarded ? "Reward earned" : "Ad finished")
                : (rewarded ? "Reward in " : "Ad ends in ") + seconds.ToString(CultureInfo.InvariantCulture) + " s";
            _progressTrack.SetActive(ad.Format != AdFormat.BannerLanding);
            // A zero duration counts as full, which avoids dividing by zero. With 2 s left of 5,
            // the fraction is 0.6 and the bar is 252 units wide.
            var fraction = ad.DurationSeconds <= 0f ? 1f : 1f - ad.RemainingSeconds / ad.DurationSeconds;
            _progress.Size = new Vector2(420f * fraction, 8f);
            // Warns that closing forfeits the reward only until the countdown completes.
            _closeLabel.Content = ad.Format == AdFormat.BannerLanding ? "Back to game" : rewarded && !ad.IsComplete ? "Close (no reward)" : "Close";
        }
    }
}
