using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;

namespace CoinToss.Engine.Tests.Core;

/// <summary>A headless host on a 1/64 s step with a log and a journal, disposed together.</summary>
internal sealed class HostBox : IDisposable
{
    public HostBox(float step = 1f / 64f)
    {
        Host = new HeadlessHost(Log, step: step);
    }

    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public List<string> Journal { get; } = [];

    public void Dispose() => Host.Dispose();
}
