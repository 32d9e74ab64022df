/*
 * Builds a headless scene with an event system, one menu manager and three screens that record
 * their hooks. The constructor does all the loading; a test then calls Manager, moves time on
 * through Host and reads what the screens noted. Each RecordingMenu stores a hook's name with the
 * clock time, so tests can check both how often and when it ran.
 */
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.UI;

namespace CoinToss.Game.Tests.Menus;

/// <summary>A menu manager with three recording screens on a 1/64 s fixed clock (fades land on whole frames).</summary>
internal sealed class MenuStage : IDisposable
{
    /// <summary>
    /// A power of two is exact in a float, so frame times add up without rounding: 16 frames are
    /// exactly 0.25 s.
    /// </summary>
    public const float Step = 1f / 64f;

    /// <summary>
    /// With the defaults no screen opens by itself and switches happen without a fade.
    /// </summary>
    public MenuStage(int autoShowMenuId = -1, float fadeIn = 0f, float fadeOut = 0f)
    {
        Host = new HeadlessHost(Log, step: Step);
        Host.Load("menus", scene =>
        {
            UiBuilder.EventSystem(scene);
            var root = UiBuilder.Panel(scene, null, "Menus", UiLayout.Stretch());
            root.AddComponent<CanvasGroup>();
            Manager = root.AddComponent<CoinMenuManager>();
            Screens = [Screen(scene, root, "Play"), Screen(scene, root, "Coins"), Screen(scene, root, "Third")];
            // The place in this array is the menu id. It and the settings below are given in the
            // build step because the manager closes and opens screens at start.
            Manager.menus = [.. Screens];
            Manager.autoShowMenuId = autoShowMenuId;
            Manager.fadeInDefault = fadeIn;
            Manager.fadeOutDefault = fadeOut;
        });
    }

    /// <summary>
    /// The initializer runs before the constructor's body, so the log exists when the host is made
    /// with it.
    /// </summary>
    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public CoinMenuManager Manager { get; private set; } = null!;
    public RecordingMenu[] Screens { get; private set; } = [];

    public float Time => Host.Runtime.Clock.Time;

    public void Dispose() => Host.Dispose();

    private static RecordingMenu Screen(Scene scene, GameObject root, string name)
    {
        var group = UiBuilder.GroupPanel(scene, root, name);
        var screen = group.GameObject.AddComponent<RecordingMenu>();
        // The button that gets the focus when this screen opens.
        screen.firstSelected = UiBuilder.Button(scene, group.GameObject, name + "Button", name, null, UiLayout.Centered(new(100f, 30f))).GameObject;
        return screen;
    }
}

/// <summary>A screen that notes each hook with the game time it ran at.</summary>
internal sealed class RecordingMenu : CoinMenuController
{
    public List<(string Hook, float Time)> Calls { get; } = [];

    public int Count(string hook) => Calls.Count(c => c.Hook == hook);

    /// <summary>
    /// Takes the latest call, so the close at start does not hide a later one; throws if the hook
    /// has not run.
    /// </summary>
    public float TimeOf(string hook) => Calls.Last(c => c.Hook == hook).Time;

    public override void OnOpen()
    {
        base.OnOpen();
        Note(nameof(OnOpen));
    }

    public override void OnClose() => Note(nameof(OnClose));

    public override void OnPreOpen() => Note(nameof(OnPreOpen));

    public override void OnPreClose()
    {
        base.OnPreClose();
        Note(nameof(OnPreClose));
    }

    /// <summary>
    /// Notes time 0 while the object is in no scene.
    /// </summary>
    private void Note(string hook) => Calls.Add((hook, GameObject.Scene?.Runtime.Clock.Time ?? 0f));
}
