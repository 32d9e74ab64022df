namespace CoinToss.App.Launch;

/// <summary>How a headless run ends.</summary>
internal static class HeadlessQuit
{
    /// <summary>
    /// Longest wall-clock wait, after the last frame, for requests still in flight (a connect and the save it
    /// starts, say); the run then quits whether or not they were answered.
    /// </summary>
    public static readonly TimeSpan RequestWait = TimeSpan.FromSeconds(10);
}
