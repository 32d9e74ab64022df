using System.Numerics;
using CoinToss.AdNetwork;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using Zelqo;

namespace CoinToss.Game.Tests.Ads;

/// <summary>
/// The ad manager on the headless host with the test network, a house-ad panel along the top and three house
/// ads. The step is 1/64 s, so the network's latencies and countdowns fall on whole frames. The log records
/// the thread of every line, so a test can tell that the manager's work ran on the main thread.
/// </summary>
internal sealed class AdsStage : IDisposable
{
    public const float Step = 1f / 64f;

    public static readonly string[] Links =
    [
        "https://cointoss.example/pro",
        "https://cointoss.example/dice",
        "https://cointoss.example/cards",
    ];

    public AdsStage(AdNetworkSettings? network = null, Action<Zelqo_Ads>? configure = null)
    {
        Zelqo_Ads.ResetInstance();
        Log = new ThreadLog();
        Host = new HeadlessHost(Log, step: Step);
        Host.Load("ads", scene =>
        {
            MainThreadId = Environment.CurrentManagedThreadId;
            UiBuilder.EventSystem(scene);
            var go = scene.CreateObject("Zelqo_Ads");
            Network = go.AddComponent<MobileAds>();
            Network.Settings = network ?? new AdNetworkSettings { InitializationDelaySeconds = 0.25f, LoadLatencySeconds = 0.5f, AdDurationSeconds = 2f };
            Ads = go.AddComponent<Zelqo_Ads>();
            Ads.mobileAds = Network;
            // These tests follow the ads through their debug traces, which a player's log never shows.
            Ads.debug = true;
            Ads._adUnitId = "test-pub-000000000000000001/1000000001";
            Ads._interstitialUnitId = "test-pub-000000000000000001/1000000002";
            Ads._rewardVideoId = "test-pub-000000000000000001/1000000003";
            Ads._rewardInterstitialId = "test-pub-000000000000000001/1000000004";
            Ads.testDeviceId = "0123456789ABCDEF0123456789ABCDEF";
            Ads.keyword = "coin-toss";
            Ads.customAdds = Links.Select((link, i) => new Zelqo_Ads.CustomAdd { uriAndroid = link, addSprite = Picture(i) }).ToArray();
            Panel = UiBuilder.Panel(scene, null, "panell_adds", new UiLayout(Vector2.Zero, new Vector2(1f, 0f), UiLayout.TopCenter, Vector2.Zero, new Vector2(0f, 60f)), Color.Black);
            HouseAdImage = UiBuilder.Image(scene, Panel, "HouseAd", UiLayout.Centered(new Vector2(468f, 56f)), Color.White);
            HouseAdImage.GameObject.AddComponent<Button>().TargetImage = HouseAdImage;
            Ads.panell_adds = Panel;
            configure?.Invoke(Ads);
        });
    }

    public ThreadLog Log { get; }
    public HeadlessHost Host { get; }
    public int MainThreadId { get; private set; }
    public MobileAds Network { get; private set; } = null!;
    public Zelqo_Ads Ads { get; private set; } = null!;
    public GameObject Panel { get; private set; } = null!;
    public Image HouseAdImage { get; private set; } = null!;
    public int Frame => Host.Runtime.Clock.FrameCount;

    /// <summary>Index of the house ad whose picture is on the panel.</summary>
    public int PictureShown => Ads.customAdds.ToList().FindIndex(a => ReferenceEquals(a.addSprite, HouseAdImage.Sprite));

    public static int FramesFor(float seconds) => (int)MathF.Round(seconds / Step);

    public void RunFrames(int count) => Host.RunFrames(count);

    public void RunUntil(string what, Func<bool> condition, int maxFrames = 2_000) => Host.RunUntil(what, condition, maxFrames);

    public void RunUntilInitialised() => RunUntil("the ad manager initialised", () => Ads.isInitialize);

    /// <summary>Closes the full-screen ad as the close button does.</summary>
    public void CloseAd()
    {
        Assert.NotNull(Network.Presented);
        Network.Presented!.Close();
    }

    public void Dispose()
    {
        Host.Dispose();
        Zelqo_Ads.ResetInstance();
    }

    private static Texture Picture(int index)
    {
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)(60 * (index + 1)));
        return Texture.FromPixels("house-" + index, 4, 4, pixels);
    }
}

/// <summary>A memory log that also keeps the thread each line was written on.</summary>
internal sealed class ThreadLog : ILog
{
    private readonly MemoryLog _inner = new();
    private readonly List<int> _threads = [];
    private readonly Lock _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _inner.Write(level, message);
            _threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    public IReadOnlyList<(LogEntry Entry, int Thread)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _inner.Entries.Zip(_threads).ToList();
            }
        }
    }

    public IReadOnlyList<string> Messages(LogLevel level) => _inner.Messages(level);

    public bool Contains(LogLevel level, string fragment) => _inner.Contains(level, fragment);

    public int Count(LogLevel level, string message) => _inner.Messages(level).Count(m => m == message);

    public void Clear()
    {
        lock (_gate)
        {
            _inner.Clear();
            _threads.Clear();
        }
    }
}
