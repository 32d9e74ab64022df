namespace CoinToss.Game;

/// <summary>How a toss ended: the face looking up, or the coin standing on its rim.</summary>
public enum CoinFace
{
    Heads,
    Tails,
    Edge,
}
