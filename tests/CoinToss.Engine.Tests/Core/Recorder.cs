using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;

namespace CoinToss.Engine.Tests.Core;

/// <summary>Writes every lifecycle step it sees into a shared journal, as "name:Step".</summary>
internal sealed class Recorder : Component
{
    /// <summary>Journal for recorders added at run time, whose Awake runs inside AddComponent.</summary>
    [ThreadStatic]
    public static List<string>? NextJournal;

    public List<string> Journal { get; set; } = NextJournal ?? [];
    public string Label { get; set; } = "";

    private string Who => Label.Length > 0 ? Label : Name;

    protected override void Awake() => Journal.Add(Who + ":Awake");
    protected override void OnEnable() => Journal.Add(Who + ":OnEnable");
    protected override void Start() => Journal.Add(Who + ":Start@" + Clock.FrameCount);
    protected override void Update() => Journal.Add(Who + ":Update@" + Clock.FrameCount);
    protected override void LateUpdate() => Journal.Add(Who + ":LateUpdate@" + Clock.FrameCount);
    protected override void OnDisable() => Journal.Add(Who + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(Who + ":OnDestroy");
    protected override void OnApplicationPause(bool paused) => Journal.Add(Who + ":Pause " + paused);
    protected override void OnApplicationFocus(bool hasFocus) => Journal.Add(Who + ":Focus " + hasFocus);
    protected override void OnApplicationQuit() => Journal.Add(Who + ":Quit");
}

/// <summary>A component that lets a test run code in its steps.</summary>
internal sealed class Hook : Component
{
    public Action<Hook>? OnStart { get; set; }
    public Action<Hook>? OnUpdate { get; set; }

    protected override void Start() => OnStart?.Invoke(this);
    protected override void Update() => OnUpdate?.Invoke(this);
}

internal static class Hosts
{
    /// <summary>A host on a 1/64 s step: binary fractions keep game-time sums exact.</summary>
    public static HeadlessHost Create(out MemoryLog log, float step = 1f / 64f)
    {
        log = new MemoryLog();
        return new HeadlessHost(log, step: step);
    }
}
