using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Physics;

namespace CoinToss.Game;

/// <summary>
/// Brings a coin that has stopped travelling to rest. A coin propped against a wall or lying across the fillet
/// can rock on its contacts for ever instead of falling asleep; once it has moved slowly for a while, this
/// damps it hard, and a coin still standing on its rim, against a wall or out in the open, has its foot slid out
/// from under it, as a propped ladder slips, so it lies flat on the face it showed. A coin that speeds up again (a new toss) is left alone.
/// </summary>
public class CoinSettler : Component
{
    public Rigidbody? coin;

    /// <summary>Below both of these (m/s, rad/s) the coin is no longer flying or rolling away.</summary>
    public float slowSpeed = 0.3f;
    public float slowSpin = 4f;

    /// <summary>Seconds of slow motion before the coin is helped: a coin about to settle by itself is left alone.</summary>
    public float patience = 1f;

    /// <summary>Damping rates (per second) while helping; the coin's own are restored afterwards.</summary>
    public float settleDamping = 4f;

    /// <summary>Acceleration (m/s²) with which a propped coin's foot is drawn away from the wall it leans on.</summary>
    public float footAcceleration = 12f;

    /// <summary>The coin's radius, to find its foot.</summary>
    public float radius = 0.5f;

    /// <summary>
    /// A coin whose axis is closer to vertical than this (cosine) is lying, perhaps across the fillet, and is only
    /// damped; a steeper one is propped on its rim and is tipped.
    /// </summary>
    public float proppedCosine = 0.9f;

    /// <summary>Seconds a propped coin is tipped before it is left to the damping alone.</summary>
    public float tipTime = 3f;

    private float _slowFor;
    private bool _helping;
    private float _linearDamping;
    private float _angularDamping;

    /// <summary>The coin is propped and is about to be tipped: even lying still, it has not come to rest yet.</summary>
    public bool willTip => coin is { } body && MathF.Abs(body.Transform.Up.Y) < proppedCosine && _slowFor < patience + tipTime;

    protected override void Update()
    {
        var body = coin!;
        var asleep = body.IsSleeping;
        if (!asleep && (body.Velocity.Length() >= slowSpeed || body.AngularVelocity.Length() >= slowSpin))
        {
            _slowFor = 0f;
            StopHelping(body);
            return;
        }

        _slowFor += Clock.DeltaTime;
        if (_slowFor < patience)
        {
            return;
        }

        var up = body.Transform.Up;
        // Even asleep, a coin propped on its rim is woken and tipped: it would show neither face clearly.
        var tipping = MathF.Abs(up.Y) < proppedCosine && _slowFor < patience + tipTime;
        if (asleep && !tipping)
        {
            StopHelping(body);
            return;
        }

        if (!_helping)
        {
            _helping = true;
            _linearDamping = body.LinearDamping;
            _angularDamping = body.AngularDamping;
            body.LinearDamping = settleDamping;
            body.AngularDamping = settleDamping;
        }

        if (tipping)
        {
            // Slide the foot (the lowest point of the rim) further out the way it already sits, as a propped ladder
            // slips: the rim leaves the wall and the coin falls flat on the face it shows. Not towards the middle
            // of the tray: a coin standing on its rim out in the open faces the middle as often as not, and a push
            // in its own plane only rolls it along like a wheel, for ever.
            var down = -Vector3.UnitY - up * -up.Y;
            var outward = new Vector3(down.X, 0f, down.Z);
            if (outward.LengthSquared() > 1e-12f)
            {
                var foot = body.Transform.Position + Vector3.Normalize(down) * radius;
                body.AddForceAtPosition(Vector3.Normalize(outward) * (footAcceleration * body.Mass), foot);
            }
        }
    }

    /// <summary>A new toss begins: the coin's own damping is back and the slow time starts again, as on a fresh table.</summary>
    public void Forget()
    {
        StopHelping(coin!);
        _slowFor = 0f;
    }

    private void StopHelping(Rigidbody body)
    {
        if (!_helping)
        {
            return;
        }

        _helping = false;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
    }
}
