namespace CoinToss.WindowTests;

/// <summary>Window tests run one at a time: each starts Xvfb and a software-rendered app.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTestCollection
{
    public const string Name = "Window";
}
