/*
 * Carries what a finished rewarded ad grants, either directly or as event data.
 */
namespace CoinToss.AdNetwork;

public sealed record Reward(string Type, double Amount);

public sealed class RewardEventArgs : EventArgs
{
    public RewardEventArgs(Reward reward) => Reward = reward;

    public Reward Reward { get; }
}
