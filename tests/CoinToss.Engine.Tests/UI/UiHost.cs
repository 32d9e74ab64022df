using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.UI;

namespace CoinToss.Engine.Tests.UI;

/// <summary>
/// A headless host on an 800×600 screen (one pixel per UI unit) whose scene always holds a <see cref="TouchProbe"/>,
/// so a test can tell which touches reached the game.
/// </summary>
internal sealed class UiHost : IDisposable
{
    public UiHost() => Host = new HeadlessHost(Log);

    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public ScriptedInput Input => Host.Input;
    public TouchProbe Probe { get; private set; } = null!;
    public UiSystem Ui => Host.Runtime.Ui;

    public Scene Load(Action<Scene> build) => Host.Load("ui", scene =>
    {
        Probe = scene.CreateObject("probe").AddComponent<TouchProbe>();
        build(scene);
    });

    public void Resize(int width, int height)
    {
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
    }

    /// <summary>Key down at <paramref name="frame"/>, up the frame after: one down edge.</summary>
    public void PressKey(int frame, Key key) => Input.KeyDown(frame, key).KeyUp(frame + 1, key);

    public IReadOnlyList<UiDrawCommand> Draw() => Ui.BuildDrawList();

    /// <summary>A fixed-size box by its top-left corner, in UI units (pixels on this screen).</summary>
    public static UiLayout Box(float x, float y, float width, float height) =>
        UiLayout.At(UiLayout.TopLeft, new Vector2(x, y), new Vector2(width, height));

    public void Dispose() => Host.Dispose();
}

/// <summary>Stands in for the game: records the phase of every touch it sees in Update.</summary>
internal sealed class TouchProbe : Component
{
    public List<TouchPhase> Seen { get; } = [];

    protected override void Update()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            Seen.Add(Input.GetTouch(i).Phase);
        }
    }
}
