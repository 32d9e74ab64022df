using CoinToss.Engine;

namespace CoinToss.App.Scenes;

/// <summary>Completes once the scene's first frame is on screen: work that frame does not need waits for it.</summary>
internal sealed class AfterFirstFrame : Component
{
    private readonly TaskCompletionSource _shown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Shown => _shown.Task;

    protected override void Update()
    {
        // The second frame's update runs after the first frame was presented.
        if (Clock.FrameCount >= 2)
        {
            _shown.TrySetResult();
            Enabled = false;
        }
    }

    // A scene left before its second frame never starts what waited.
    protected override void OnDestroy() => _shown.TrySetCanceled();
}
