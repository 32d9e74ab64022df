using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.UI;

namespace CoinToss.AdNetwork.Tests;

/// <summary>
/// A headless scene holding only the test network, on an 800×600 screen (one pixel per UI unit) at 60 frames
/// per second, with settings that make every load fill after 0.5 s and every full-screen ad run 5 s.
/// </summary>
internal sealed class AdsHost : IDisposable
{
    public AdsHost(AdNetworkSettings? settings = null)
    {
        Host = new HeadlessHost(Log);
        Host.Load("ads", scene =>
        {
            Network = scene.CreateObject("MobileAds").AddComponent<MobileAds>();
            Network.Settings = settings ?? new AdNetworkSettings();
        });
    }

    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public MobileAds Network { get; private set; } = null!;
    public ScriptedInput Input => Host.Input;
    public Scene Scene => Host.Scene;
    public int Frame => Host.Runtime.Clock.FrameCount;

    /// <summary>Frames for <paramref name="seconds"/> of game time at the host's step, rounded up.</summary>
    public static int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / HeadlessHost.DefaultStep - 1e-3f);

    public void RunFrames(int count) => Host.RunFrames(count);

    public void RunUntil(string what, Func<bool> condition, int maxFrames = 2_000) => Host.RunUntil(what, condition, maxFrames);

    /// <summary>A tap at a point on the screen, pressed in the next frame.</summary>
    public void Tap(Vector2 point)
    {
        Input.Tap(Frame + 1, point);
        RunFrames(3);
    }

    public GameObject? Find(string name) => Scene.Find(name);

    public IEnumerable<string> VisibleTexts(GameObject root) =>
        root.GetComponentsInChildren<Text>().Where(t => t.IsActiveAndEnabled).Select(t => t.Content);

    public Rect ScreenRect(GameObject go) => go.GetComponent<UiRect>()!.ScreenRect;

    public void Dispose() => Host.Dispose();
}
