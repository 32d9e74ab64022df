using CoinToss.Engine.Diagnostics;

namespace CoinToss.Bench;

/// <summary>Benchmarks measure the frame, not the console.</summary>
internal sealed class SilentLog : ILog
{
    public void Write(LogLevel level, string message)
    {
    }
}
