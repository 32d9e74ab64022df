using System.Numerics;
using CoinToss.Engine.Physics;

namespace CoinToss.Game;

/// <summary>
/// Throws a coin from a <see cref="TossInput"/>: it is put down afresh where the input says (the rounding moves it
/// a millimetre at most, and the physics forgets what it touched), then an explosion below the pressed point
/// pushes it, as hard as the charge and the random part say. The play screen, the audit and a replay all throw
/// through here, so a code thrown twice lands twice the same.
/// </summary>
public static class TossLaunch
{
    /// <summary>Force with no charge and with a full one, before the random part.</summary>
    public const float MinForce = 100f;
    public const float MaxForce = 500f;

    /// <summary>Most the random part adds.</summary>
    public const float RandomForce = 1000f;

    /// <summary>The blast's centre lies this far (m) below the pressed point, and reaches this far.</summary>
    public const float Depth = 10f;
    public const float Radius = 10f;

    /// <summary>A press lands on the top of the touch volume, this far (m) above the coin's centre.</summary>
    public const float TouchHeight = 0.2f;

    public static float Force(TossInput toss, float minForce = MinForce, float maxForce = MaxForce) =>
        minForce + (maxForce - minForce) * toss.ChargeShare + toss.Random * RandomForce;

    /// <summary>Puts the coin down as the input says and fires the blast; it acts in the next physics step.</summary>
    public static void Fire(Rigidbody coin, float halfThickness, TossInput toss, float minForce = MinForce, float maxForce = MaxForce, float radius = Radius)
    {
        var start = toss.StartPosition(halfThickness);
        coin.GetComponent<CoinSettler>()?.Forget();
        coin.PlaceAtRest(start, toss.StartRotation);
        var hit = toss.HitPoint;
        var centre = new Vector3(hit.X, start.Y + TouchHeight - Depth, hit.Y);
        coin.AddExplosionForce(Force(toss, minForce, maxForce), centre, radius, 0f, ForceMode.Force);
    }
}
