namespace CoinToss.Engine.Core;

/// <summary>
/// The game's sense of time. Everything that depends on time reads it from here, never from the wall clock,
/// so a headless run with a fixed step reproduces a windowed run exactly.
/// </summary>
public interface IClock
{
    /// <summary>Seconds of game time since the runtime started, as of the start of the current frame.</summary>
    float Time { get; }

    /// <summary>Seconds between the start of the previous frame and the start of this one.</summary>
    float DeltaTime { get; }

    /// <summary>Number of frames started so far (the first frame is 1).</summary>
    int FrameCount { get; }
}
