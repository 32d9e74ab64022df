using System.Numerics;

namespace CoinToss.Game;

/// <summary>
/// Everything that decides a toss, in the whole steps a replay code carries: the coin lying flat at rest (where,
/// which face up, turned how far about the vertical), the point pressed, the charge held and the random part of
/// the force. The live toss is thrown from these rounded values, so its code replays it exactly.
/// </summary>
/// <param name="Design">Index of the coin design in the collection (looks only; kept so a replay wears the same coin).</param>
/// <param name="Seed">The random part of the force, 0–<see cref="SeedSteps"/>.</param>
/// <param name="Charge">Charge held, 0–<see cref="ChargeSteps"/> (full).</param>
/// <param name="TailsUp">The coin lay tails up.</param>
/// <param name="Yaw">Turn about the vertical, in 1/<see cref="YawSteps"/> of a full turn.</param>
/// <param name="X">Where the coin lay across the tray, 0–<see cref="PlaceSteps"/> over ±<see cref="PlaceReach"/> m.</param>
/// <param name="Z">Where the coin lay along the tray, like <paramref name="X"/>.</param>
/// <param name="HitX">The point pressed, 0–<see cref="HitSteps"/> over ±<see cref="HitReach"/> m.</param>
/// <param name="HitZ">The point pressed, like <paramref name="HitX"/>.</param>
public readonly record struct TossInput(int Design, int Seed, int Charge, bool TailsUp, int Yaw, int X, int Z, int HitX, int HitZ)
{
    public const int DesignSteps = 7;
    public const int SeedSteps = 65535;
    public const int ChargeSteps = 120;
    public const int YawSteps = 64;
    public const int PlaceSteps = 2047;
    public const int HitSteps = 4095;

    /// <summary>
    /// Metres from the middle a coin may lie flat: beyond it its rim would sink into the fillets along the walls
    /// (they reach 2.45 m from the middle at the floor, and the coin's radius is 0.5 m).
    /// </summary>
    public const float PlaceReach = 1.9f;

    /// <summary>Half the tray's inner width: a press lands on the touch volume, which covers the tray.</summary>
    public const float HitReach = 2.8f;

    /// <summary>The fields are all within their ranges.</summary>
    public bool IsValid =>
        Design is >= 0 and <= DesignSteps && Seed is >= 0 and <= SeedSteps && Charge is >= 0 and <= ChargeSteps
        && Yaw is >= 0 and < YawSteps && X is >= 0 and <= PlaceSteps && Z is >= 0 and <= PlaceSteps
        && HitX is >= 0 and <= HitSteps && HitZ is >= 0 and <= HitSteps;

    /// <summary>The random part of the force, 0–1.</summary>
    public float Random => Seed / (float)SeedSteps;

    /// <summary>The charge as a share of a full one, 0–1.</summary>
    public float ChargeShare => Charge / (float)ChargeSteps;

    /// <summary>
    /// Metres between the table and the underside of a coin put down for a toss: where the physics itself brings a
    /// coin dropped flat on the felt to rest, held by its speculative contact. Trap: put down touching exactly,
    /// the gap is zero give or take rounding, and a coin turned over rounds the other way; heads up the table
    /// then caught the rim the blast drives down in the throw's first step, tails up it missed it and pushed the
    /// sunk rim out a step later, so the faces left the table differently and heads came up more often. A clear
    /// gap meets the rim alike under either face.
    /// </summary>
    public const float RestClearance = 0.0014f;

    /// <summary>Half a turn about the coin's own x axis, exactly: the rounded one from an axis and π tilts it by 4·10⁻⁸ rad.</summary>
    public static readonly Quaternion TurnedOver = new(1f, 0f, 0f, 0f);

    /// <summary>Centre of the coin lying flat on the table, <see cref="RestClearance"/> above it.</summary>
    public Vector3 StartPosition(float halfThickness) => new(Place(X), halfThickness + RestClearance, Place(Z));

    /// <summary>Turned about the vertical, after being turned over when tails is up.</summary>
    public Quaternion StartRotation =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.Tau / YawSteps) * (TailsUp ? TurnedOver : Quaternion.Identity);

    public Vector2 HitPoint => new(Hit(HitX), Hit(HitZ));

    /// <summary>The steps nearest to a coin's pose and a press; a coin off the flat middle is taken as lying at its edge.</summary>
    public static TossInput Nearest(int design, int seed, float chargeShare, Vector3 position, Quaternion rotation, Vector2 hit)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var tailsUp = up.Y < 0f;
        // The coin's own x axis, as seen from above, undoes the turn-over first so heads and tails read alike.
        var flat = rotation * (tailsUp ? TurnedOver : Quaternion.Identity);
        var side = Vector3.Transform(Vector3.UnitX, flat);
        var turn = MathF.Atan2(-side.Z, side.X);
        var yaw = (int)MathF.Round(turn / MathF.Tau * YawSteps);
        yaw = ((yaw % YawSteps) + YawSteps) % YawSteps;
        return new TossInput(
            Math.Clamp(design, 0, DesignSteps),
            Math.Clamp(seed, 0, SeedSteps),
            (int)MathF.Round(Math.Clamp(chargeShare, 0f, 1f) * ChargeSteps),
            tailsUp,
            yaw,
            Step(position.X, PlaceReach, PlaceSteps),
            Step(position.Z, PlaceReach, PlaceSteps),
            Step(hit.X, HitReach, HitSteps),
            Step(hit.Y, HitReach, HitSteps));
    }

    private static int Step(float value, float reach, int steps) =>
        (int)MathF.Round((Math.Clamp(value, -reach, reach) + reach) / (2f * reach) * steps);

    private static float Place(int step) => -PlaceReach + step * (2f * PlaceReach / PlaceSteps);

    private static float Hit(int step) => -HitReach + step * (2f * HitReach / HitSteps);
}
