namespace CoinToss.App.Content.Art;

/// <summary>Height of a face's relief at a point of the disc (−1..1, y down): 0 is the field, 1 the rim's top.</summary>
internal delegate float Relief(float x, float y);

/// <summary>
/// What one coin face looks like: its metals (an inner metal inside <see cref="InnerRadius"/> makes a bicolour coin),
/// its rim, its relief and how bright its field is.
/// </summary>
internal sealed record Face(Metal Outer, Relief Relief, int Seed)
{
    public Metal? Inner { get; init; }
    public float InnerRadius { get; init; } = 0.62f;

    /// <summary>Where the raised rim starts, as a fraction of the radius.</summary>
    public float RimStart { get; init; } = 0.9f;

    /// <summary>Number of beads in a ring just inside the rim; 0 for none.</summary>
    public int Beads { get; init; }

    /// <summary>Overall tone: heads are struck brighter than tails so the sides tell apart at a glance.</summary>
    public float Brightness { get; init; } = 1f;
}
