using System.Numerics;
using CoinToss.Engine.Physics;

namespace CoinToss.Game;

/// <summary>
/// Throws a coin from a <see cref="TossInput"/>: it is put down afresh where the input says (the rounding moves it
/// a millimetre at most, and the physics forgets what it touched), then an explosion below the pressed point
/// pushes it, as hard as the charge and the random part say, and twists it a little about its own axis. The play
/// screen, the audit and a replay all throw through here, so a code thrown twice lands twice the same.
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

    /// <summary>
    /// The press also twists the coin about its own axis, as a thumb's flick does: the push that reaches the coin
    /// acts this far (m) from the axis as well, one way or the other as the press lies left or right of the coin's
    /// middle. Twisted, the coin's axis wobbles around its tumble in the air (precession) instead of turning
    /// straight over, so it lands on the face it lay on a little more often than not, as real coins do (50.8 % of
    /// 350,757 flips); without it, 45.9 % of 10,000 audit tosses did.
    /// </summary>
    public const float TwistArm = 0.032f;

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
        var force = Force(toss, minForce, maxForce);
        coin.AddExplosionForce(force, centre, radius, 0f, ForceMode.Force);
        // The share of the blast that reaches the coin, as the explosion weighs it.
        var reach = 1f - Vector3.Distance(coin.ClosestPoint(centre), centre) / radius;
        if (reach > 0f)
        {
            // About the vertical, which is the axis of a coin lying flat whichever face is up: turned over, the
            // coin's own axis points down and a twist about it would turn the other way in the world.
            var side = Vector3.Transform(Vector3.UnitX, toss.StartRotation);
            var fromMiddle = new Vector2(hit.X - start.X, hit.Y - start.Z);
            var way = side.X * fromMiddle.Y - side.Z * fromMiddle.X >= 0f ? 1f : -1f;
            coin.AddTorque(Vector3.UnitY * (force * reach * TwistArm * way), ForceMode.Force);
        }
    }
}
