namespace CoinToss.Engine.Core;

/// <summary>
/// The clock the runtime drives: each frame the host tells it how long the last frame took.
/// Hosts with a real display pass measured time; the headless host passes a fixed step.
/// </summary>
public sealed class FrameClock : IClock
{
    /// <summary>Longest frame the game is allowed to see; a stall (debugger, window drag) must not launch the coin into orbit.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private double _time;

    public float Time => (float)_time;
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Starts a new frame that follows one of <paramref name="elapsedSeconds"/> seconds.</summary>
    public void BeginFrame(float elapsedSeconds)
    {
        var dt = Math.Clamp(elapsedSeconds, 0f, MaximumDeltaTime);
        // The first frame has no predecessor: time starts at zero.
        if (FrameCount > 0)
        {
            _time += dt;
        }
        else
        {
            dt = 0f;
        }

        DeltaTime = dt;
        FrameCount++;
    }
}
