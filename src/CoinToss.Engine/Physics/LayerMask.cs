namespace CoinToss.Engine.Physics;

/// <summary>A set of the 32 object layers (<see cref="GameObject.Layer"/>), one bit each.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public const int LayerCount = 32;

    public static LayerMask All => new(uint.MaxValue);

    public static LayerMask None => new(0u);

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        var bits = 0u;
        foreach (var layer in layers)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(layer, nameof(layers));
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerCount, nameof(layers));
            bits |= 1u << layer;
        }

        return new LayerMask(bits);
    }

    /// <summary>False for layers outside 0–31 rather than a throw: a stray layer value must not break a ray cast.</summary>
    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Bits & (1u << layer)) != 0;

    public LayerMask With(int layer) => new(Bits | Of(layer).Bits);
}
