using System.Numerics;
using CoinToss.AdNetwork;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using Zelqo;

namespace CoinToss.App.Scenes;

/// <summary>
/// The scene's advertising: the test ad network, the ad manager with its configuration, and the advertising
/// area (the house-ad panel) along the top of the screen, where the network's banner also appears.
/// </summary>
public static class AdsSetup
{
    // Test units of our own network: a publisher part, a slash and a ten-digit unit number.
    public const string BannerUnitId = "test-pub-000000000000000001/1000000001";
    public const string InterstitialUnitId = "test-pub-000000000000000001/1000000002";
    public const string RewardedVideoUnitId = "test-pub-000000000000000001/1000000003";
    public const string RewardedInterstitialUnitId = "test-pub-000000000000000001/1000000004";

    /// <summary>The development machine, registered as a test device so it never sees live ads.</summary>
    public const string TestDeviceId = "C01A7055D1CE0ADD5C0FFEE000000001";

    public const string Keyword = "coin-toss";

    /// <summary>Height of the advertising area in UI units; the smart banner is 50 units inside it.</summary>
    public const float AreaHeight = 60f;

    /// <summary>Above the game's screens, below the network's own ads.</summary>
    public const int PanelSortOrder = 9_000;

    public static Zelqo_Ads Build(Scene scene) => Build(scene, new AdNetworkSettings());

    /// <param name="paintAfter">When given, the house ads' pictures (not on the first screen) are painted on a worker once it completes.</param>
    public static Zelqo_Ads Build(Scene scene, AdNetworkSettings network, Task? paintAfter = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = scene.CreateObject("Zelqo_Ads");
        var mobileAds = go.AddComponent<MobileAds>();
        mobileAds.Settings = network;

        var ads = go.AddComponent<Zelqo_Ads>();
        ads.mobileAds = mobileAds;
        ads._adUnitId = BannerUnitId;
        ads._interstitialUnitId = InterstitialUnitId;
        ads._rewardVideoId = RewardedVideoUnitId;
        ads._rewardInterstitialId = RewardedInterstitialUnitId;
        ads.testDeviceId = TestDeviceId;
        ads.keyword = Keyword;
        ads.bannerPosition = Zelqo_Ads.Banner_Position.TOP;
        ads.autoShow = false;
        ads.customBannerTime = 5f;
        ads.preload_intestitial = true;
        ads.preload_reward_video = true;
        ads.preload_reward_intestitial = true;
        ads.customAdds =
        [
            HouseAd("https://cointoss.example/products/cointoss-pro", Picture("house-ad-cointoss-pro", HouseAdArt.CoinTossPro, paintAfter)),
            HouseAd("https://cointoss.example/products/dice-roll", Picture("house-ad-dice-roll", HouseAdArt.DiceRoll, paintAfter)),
            HouseAd("https://cointoss.example/products/card-flip", Picture("house-ad-card-flip", HouseAdArt.CardFlip, paintAfter)),
        ];
        ads.panell_adds = BuildPanel(scene);
        return ads;
    }

    private static Texture Picture(string name, Func<Texture> paint, Task? paintAfter) =>
        paintAfter is null ? paint() : Texture.FromPainting(name, HouseAdArt.Width, HouseAdArt.Height, PaintAfterAsync(paint, paintAfter));

    private static async Task<byte[]> PaintAfterAsync(Func<Texture> paint, Task paintAfter)
    {
        await paintAfter.ConfigureAwait(false);
        return await Task.Run(() => paint().Pixels!).ConfigureAwait(false);
    }

    private static Zelqo_Ads.CustomAdd HouseAd(string link, Texture picture) =>
        new() { uriAndroid = link, uriIOs = link, addSprite = picture };

    /// <summary>A dark strip along the top with the house ad's picture as its button.</summary>
    private static GameObject BuildPanel(Scene scene)
    {
        var layout = new UiLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), UiLayout.TopCenter, Vector2.Zero, new Vector2(0f, AreaHeight));
        var panel = UiBuilder.Panel(scene, null, "panell_adds", layout, new Color(0.04f, 0.05f, 0.08f, 0.92f));
        panel.GetComponent<UiRect>()!.SortOrder = PanelSortOrder;

        var pictureLayout = UiLayout.Centered(new Vector2(HouseAdArt.Width / 2f, HouseAdArt.Height / 2f));
        var picture = UiBuilder.Image(scene, panel, "HouseAd", pictureLayout, Color.White);
        var button = picture.GameObject.AddComponent<Button>();
        button.TargetImage = picture;
        return panel;
    }
}
