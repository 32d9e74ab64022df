using CoinToss.AdNetwork;
using CoinToss.Engine;
using CoinToss.Engine.UI;
using CoinToss.Game.Tests.Game;
using Zelqo;

namespace CoinToss.Game.Tests.CoinsMenu;

/// <summary>
/// The small game stage with the real ad manager on the test network, a play screen and a coins screen with one
/// row per design (euro, dollar, and the premium gold and silver, silver bought).
/// </summary>
internal sealed class CoinsMenuStage : IDisposable
{
    public CoinsMenuStage(AdNetworkSettings network, bool preloadVideo = true, bool preloadRewardedInterstitial = false, bool preloadInterstitial = true)
    {
        Zelqo_Ads.ResetInstance();
        Game = new GameStage(configure: stage =>
        {
            var scene = stage.Host.Scene;
            scene.CreateObject("LanguageManager").AddComponent<Parlim.LanguageManager>().languageData = Parlim.GameTexts.Create();
            var adsObject = scene.CreateObject("Zelqo_Ads");
            Network = adsObject.AddComponent<MobileAds>();
            Network.Settings = network;
            Ads = adsObject.AddComponent<Zelqo_Ads>();
            Ads.mobileAds = Network;
            Ads.debug = false;
            (Ads._adUnitId, Ads._interstitialUnitId, Ads._rewardVideoId, Ads._rewardInterstitialId) = ("b", "i", "rv", "ri");
            Ads.preload_intestitial = preloadInterstitial;
            Ads.preload_reward_video = preloadVideo;
            Ads.preload_reward_intestitial = preloadRewardedInterstitial;
            stage.Manager._zelqo_ads = Ads;

            UiBuilder.EventSystem(scene);
            var root = UiBuilder.Panel(scene, null, "Menus", UiLayout.Stretch());
            root.AddComponent<CanvasGroup>();
            Menus = root.AddComponent<CoinMenuManager>();
            Play = UiBuilder.GroupPanel(scene, root, "MenuPlay").GameObject.AddComponent<MenuPlay>();
            Coins = UiBuilder.GroupPanel(scene, root, "MenuCoins").GameObject.AddComponent<MenuCoins>();
            // A premium design the player has bought: it is still unlocked by an ad each time.
            var silver = GameStage.Design("silver", bought: false);
            stage.Coins.coinData.Add(silver);
            silver.Add_buy();
            foreach (var design in stage.Coins.coinData)
            {
                Coins.coins.Add(Row(scene, Coins, design.id, premium: !design.defaultBought));
            }

            Menus.menus = [Play, Coins];
            Menus.autoShowMenuId = 0;
        });
    }

    public GameStage Game { get; }
    public MobileAds Network { get; private set; } = null!;
    public Zelqo_Ads Ads { get; private set; } = null!;
    public CoinMenuManager Menus { get; private set; } = null!;
    public MenuPlay Play { get; private set; } = null!;
    public MenuCoins Coins { get; private set; } = null!;

    public CoinScroolItem RowOf(string id) => Coins.coins.Single(r => string.Equals(r.nameText!.Content, id, StringComparison.OrdinalIgnoreCase));

    /// <summary>Which part of a row shows: "selected", "select" or "ad" (buy and ad buttons).</summary>
    public static string StateOf(CoinScroolItem row) =>
        (row.seletecte!.ActiveSelf, row.select_btn!.ActiveSelf, row.buy_btn!.ActiveSelf && row.adv_btn!.ActiveSelf) switch
        {
            (true, false, false) => "selected",
            (false, true, false) => "select",
            (false, false, true) => "ad",
            var other => "mixed " + other,
        };

    /// <summary>Frames until the condition holds, yielding a little real time to the network's worker thread after each.</summary>
    public void RunUntil(string what, Func<bool> condition, int maxFrames = 2_000) =>
        Game.Host.RunUntil(what, condition, maxFrames, realTimePerFrame: TimeSpan.FromMilliseconds(1));

    /// <summary>Runs frames, each with a little real time, so that late callbacks from the worker thread have their chance to arrive.</summary>
    public void Settle(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Game.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Game.Dispose();
        Zelqo_Ads.ResetInstance();
    }

    private static CoinScroolItem Row(Scene scene, MenuCoins screen, string id, bool premium)
    {
        var row = UiBuilder.Panel(scene, screen.GameObject, "Row_" + id, UiLayout.Row(60f));
        var item = row.AddComponent<CoinScroolItem>();
        item.premiumCoin = premium;
        item.menuCoins = screen;
        item.seletecte = UiBuilder.Panel(scene, row, "Selected", UiLayout.Stretch());
        item.select_btn = UiBuilder.Button(scene, row, "Select", "Select", item.OnSelect, UiLayout.Centered(new(80f, 30f))).GameObject;
        item.buy_btn = UiBuilder.Panel(scene, row, "Buy", UiLayout.Centered(new(80f, 30f)));
        item._advBtn = UiBuilder.Button(scene, row, "Ad", "Watch ad to unlock", item.OnAdv, UiLayout.Centered(new(80f, 30f)));
        item.adv_btn = item._advBtn.GameObject;
        item.icoImage = UiBuilder.Image(scene, row, "Icon", UiLayout.Centered(new(40f, 40f)), CoinToss.Engine.Rendering.Color.White);
        item.nameText = UiBuilder.Label(scene, row, "Name", id.ToUpperInvariant(), UiLayout.Centered(new(80f, 20f)));
        item.descriptionText = UiBuilder.Label(scene, row, "Flips", "", UiLayout.Centered(new(80f, 20f)));
        item.selectedText = UiBuilder.Label(scene, row, "SelectCount", "", UiLayout.Centered(new(80f, 20f)));
        return item;
    }
}
