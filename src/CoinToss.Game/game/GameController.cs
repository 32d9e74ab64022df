using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Particles;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using Zelqo;

namespace CoinToss.Game;

/// <summary>
/// The toss: a touch that begins on the touch layer starts a charge shown by a growing indicator; lifting the
/// finger fires an explosion force 10 units below the touched point, plays the toss sound and counts a flip; a
/// release within <see cref="reShotTime"/> of the last throw is refused and does none of that.
/// </summary>
public class GameController : Component
{
    private bool _debug = false;
    private GameManager? _gameManager;
    public int selectedCoinId = 0;
    public Transform? particlesFx_tr;
    public ParticleSystem? particlesFx_ps;
    public SoundController? soundController;
    public GameObject? touchForce_texture;
    public Transform? cubeTection;
    public Camera? cameraMain;
    public Rigidbody? coin;
    public LayerMask layerHit;
    public float forceCoinMin = TossLaunch.MinForce;
    public float forceCoinMax = TossLaunch.MaxForce;
    public float forceTime = 2f;
    private float _currentForceTime = 0f;
    private bool _press = false;

    // The charge was started by holding Space rather than by a touch: releasing Space throws.
    private bool _pressByKey;
    private Vector3 _hitPoint;
    public float radiusXplosion = TossLaunch.Radius;
    public float reShotTime = 0.8f;
    private float _shotTime = 0f;
    private Coin_model? _coinModel;
    public float menubtntimer;
    public MeshRenderer? coinRenderer;
    public HTTPServer? httpserver;

    /// <summary>Commit–reveal while online: a throw takes its random part from a commitment fetched ahead, when one is ready.</summary>
    public TossVerifier? verifier;

    /// <summary>Where the uniform draw in [0, 1] of the force comes from; the runtime's seeded random unless a test sets it.</summary>
    internal Func<float>? uniform;

    /// <summary>Strength of the last explosion fired (refused tosses leave it as it was).</summary>
    internal float LastForce { get; private set; }

    /// <summary>What decided the last toss thrown (refused ones leave it); its replay code comes from it.</summary>
    public TossInput? LastToss { get; private set; }

    /// <summary>A toss was thrown, the moment the blast is fired.</summary>
    public event Action<TossInput>? Tossed;

    internal float currentForceTime => _currentForceTime;

    internal bool press => _press;

    public void UpdateCoin() => coinRenderer!.Materials = _coinModel!.selectMaterials;

    protected override void Start()
    {
        _gameManager = GameManager.GetInstance();
        _coinModel = _gameManager!.coinModel;
        touchForce_texture!.SetActive(false);
        _currentForceTime = 0f;
        _press = false;
        if (_debug)
        {
            Log.Info("GameController::Start");
        }

        menubtntimer = Clock.Time;
        if (_debug)
        {
            Log.Info("GameController.coinRenderer:" + coinRenderer!.Materials.Length);
            Log.Warning("GameController.Delete UpdateCoin at start");
        }

        // A scene without a backend client plays offline.
        if (httpserver is not null)
        {
            httpserver.Event_OnConnect += OnConnectToServer;
            httpserver.Event_LostCredentials += OnLostCredentials;
            httpserver.ConnectToServer(null);
        }
    }

    /// <summary>Every successful connection uploads the counters of that moment; a failed one uploads nothing.</summary>
    public void OnConnectToServer(bool success)
    {
        if (!success)
        {
            return;
        }

        var player_state = new Player_state { coinFlip_states = _coinModel!.GetStatistics() };
        httpserver!.PlayerSave(player_state, false, null);
    }

    /// <summary>
    /// The server no longer knows the stored player (its database was reset, or the game now talks to another
    /// server): forget it and come back as a new guest, whose connection uploads the statistics as any other does.
    /// </summary>
    public void OnLostCredentials()
    {
        Log.Warning("GameController: the server does not know the stored player; its credentials are cleared and the game connects as a new guest.");
        httpserver!.ResetLocalData();
        httpserver.ConnectToServer(null);
    }

    protected override void Update()
    {
        if ((Input.GetKey(Key.Menu) || Input.GetKey(Key.Escape)) && Clock.Time > menubtntimer + 0.5f)
        {
            if (_debug)
            {
                Log.Info("escape");
            }

            menubtntimer = Clock.Time;
        }

        if (!_press)
        {
            // Space is a press on the coin's centre, for players at a keyboard; only while tossing is on screen.
            var byKey = Input.GetKeyDown(Key.Space) && _gameManager!.state == GameManager.State.PLAY;
            if (byKey || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began))
            {
                var ray = cameraMain!.ScreenPointToRay(byKey ? CoinCentreOnScreen() : Input.GetTouch(0).Position);
                // Only rays see the touch volume, so it is brought to the coin's height for the cast alone: a static
                // body moved every frame costs each physics step a pose to take and a broad-phase box to rebuild.
                cubeTection!.Position = new Vector3(0f, coin!.Transform.Position.Y, 0f);
                if (Runtime.Physics.Raycast(ray, 1000f, layerHit, out var hit))
                {
                    _press = true;
                    _pressByKey = byKey;
                    _hitPoint = hit.Point;
                    touchForce_texture!.Transform.Position = ray.Origin + ray.Direction * 5f;
                    touchForce_texture.Transform.LocalScale = Vector3.Zero;
                    touchForce_texture.SetActive(true);
                }
            }

            return;
        }

        var released = _pressByKey
            ? !Input.GetKey(Key.Space)
            : Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended;
        if (released)
        {
            touchForce_texture!.SetActive(false);
            Shot();
            _press = false;
            _pressByKey = false;
            return;
        }

        _currentForceTime += Clock.DeltaTime;
        var s = Lerp(0f, 0.2f, _currentForceTime / forceTime);
        touchForce_texture!.Transform.LocalScale = new Vector3(s, s, s);
    }

    public void Shot()
    {
        // A refused re-throw moves nothing: it neither sounds nor counts as a flip.
        if (Clock.Time <= _shotTime + reShotTime)
        {
            Log.Info("NOSHOT");
            return;
        }

        soundController!.Play("coin");
        _coinModel!.selectCoinData.Add_flip();

        _shotTime = Clock.Time;
        var verified = verifier?.TakeRandomPart();
        var seed = verified ?? (int)MathF.Round((uniform?.Invoke() ?? (float)Runtime.Random.NextDouble()) * TossInput.SeedSteps);
        // Thrown from the rounded values its replay code carries, so the code replays this very toss.
        var toss = TossInput.Nearest(_coinModel.coinData.IndexOf(_coinModel.selectCoinData), seed,
            _currentForceTime / forceTime, coin!.Position, coin.Rotation, new Vector2(_hitPoint.X, _hitPoint.Z));
        TossLaunch.Fire(coin, coin.GetComponent<CylinderCollider>()!.Height / 2f, toss, forceCoinMin, forceCoinMax, radiusXplosion);
        LastForce = TossLaunch.Force(toss, forceCoinMin, forceCoinMax);
        LastToss = toss;
        Tossed?.Invoke(toss);
        _currentForceTime = 0f;
        particlesFx_tr!.Position = touchForce_texture!.Transform.Position;
        particlesFx_ps!.Play();
    }

    public void onExit()
    {
        if (_debug)
        {
            Log.Info("onExit");
        }

        Runtime.RequestQuit();
    }

    private Vector2 CoinCentreOnScreen()
    {
        var point = cameraMain!.WorldToScreenPoint(coin!.Transform.Position);
        return new Vector2(point.X, point.Y);
    }

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
