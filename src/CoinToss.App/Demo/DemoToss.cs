/*
 * Runs the toss as a small state machine driven from Update. A press that hits the coin starts
 * charging, holding adds time, and release turns the charge into an explosion force and marks the
 * coin as tossed. UpdateStatus then runs in the same frame and shows the charge, the prompt or the
 * result, depending on _charging, _tossed and _restSince.
 */
using CoinToss.Engine;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.App.Demo;

/// <summary>
/// The demo's whole game: press on the coin, hold to charge, release to blast it from 10 units below the
/// touched point. Shows heads or tails once the coin has settled.
/// </summary>
internal sealed class DemoToss : Component
{
    public Camera? Camera { get; set; }
    public Rigidbody? Coin { get; set; }
    public Text? Status { get; set; }
    public LayerMask CoinLayer { get; set; } = LayerMask.All;
    public float ForceMin { get; set; } = 300f;
    public float ForceMax { get; set; } = 900f;
    public float ChargeSeconds { get; set; } = 1.5f;

    private bool _charging;
    private float _charge;
    private System.Numerics.Vector3 _hitPoint;
    private bool _tossed;
    /// <summary>
    /// Clock time at which the coin came to rest, or -1 while it moves. It is read only after a
    /// release has set it.
    /// </summary>
    private float _restSince;

    protected override void Update()
    {
        if (Camera is null || Coin is null)
        {
            return;
        }

        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (!_charging && touch.Phase == TouchPhase.Began)
            {
                var ray = Camera.ScreenPointToRay(touch.Position);
                if (Runtime.Physics.Raycast(ray, 1000f, CoinLayer, out var hit) && hit.Rigidbody == Coin)
                {
                    _charging = true;
                    _charge = 0f;
                    _hitPoint = hit.Point;
                }
            }
            else if (_charging && touch.Phase == TouchPhase.Ended)
            {
                _charging = false;
                var t = Math.Clamp(_charge / ChargeSeconds, 0f, 1f);
                // Holding 0.75 s of 1.5 gives t = 0.5 and a force of 300 + 600 × 0.5 = 600; longer
                // holds stop at 900.
                var force = ForceMin + (ForceMax - ForceMin) * t;
                // The radius equals the depth of the blast's centre, so the touched point lies
                // right at its reach. Change the two together.
                Coin.AddExplosionForce(force, _hitPoint - new System.Numerics.Vector3(0f, 10f, 0f), 10f, 0f, ForceMode.Force);
                _tossed = true;
                _restSince = -1f;
            }
            else if (_charging)
            {
                _charge += Clock.DeltaTime;
            }
        }

        UpdateStatus();
    }

    private void UpdateStatus()
    {
        if (Status is null || Coin is null)
        {
            return;
        }

        if (_charging)
        {
            Status.Content = "Charging… " + (int)MathF.Round(Math.Clamp(_charge / ChargeSeconds, 0f, 1f) * 100f) + "%";
            return;
        }

        if (!_tossed)
        {
            Status.Content = "Press on the coin, hold, release";
            return;
        }

        // Spin counts too, because a coin at the top of its flight can have almost no speed while
        // still turning.
        var resting = Coin.Velocity.Length() < 0.05f && Coin.AngularVelocity.Length() < 0.1f;
        if (!resting)
        {
            _restSince = -1f;
            Status.Content = "…";
        }
        else if (_restSince < 0f)
        {
            // Starts the wait; any movement resets it to -1, so a result needs over 0.3 s of
            // unbroken rest.
            _restSince = Clock.Time;
        }
        else if (Clock.Time - _restSince > 0.3f)
        {
            Status.Content = Coin.Transform.Up.Y >= 0f ? "Heads" : "Tails";
        }
    }
}
