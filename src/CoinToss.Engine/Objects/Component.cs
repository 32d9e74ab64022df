using System.Collections;
using System.Reflection;
using CoinToss.Engine.Core;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;

namespace CoinToss.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The scene drives the lifecycle:
/// <see cref="Awake"/> once when the component first exists in an active object of a loaded scene,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> when it starts or stops taking part,
/// <see cref="Start"/> once before its first <see cref="Update"/>, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, and <see cref="OnDestroy"/> at the end. The full frame order is
/// written down in <see cref="GameRuntime.RunFrame"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject
    {
        get => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
        internal set => _gameObject = value;
    }

    /// <summary>The object this component is attached to, or null while it is not (yet).</summary>
    internal GameObject? Attached => _gameObject;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    /// <summary>Disabled components neither update nor receive notifications; their routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject.Scene?.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    /// <summary>Whether OnEnable ran last (as opposed to OnDisable); keeps the notifications paired.</summary>
    internal bool EnableNotified { get; set; }

    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException("The object is a template, not part of a scene.");

    public GameRuntime Runtime => Scene.Runtime;

    public IClock Clock => Runtime.Clock;

    public Input Input => Runtime.Input;

    public ILog Log => Runtime.Log;

    // Lifecycle steps. Subclasses override the ones they need; the base versions do nothing.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The window was minimised (true) or restored (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool hasFocus) { }

    protected virtual void OnApplicationQuit() { }

    /// <summary>This object's body began touching another; raised after the physics step, on the main thread.</summary>
    protected virtual void OnCollisionEnter(Physics.Collision collision) { }

    /// <summary>Copies made by <see cref="Scene.Instantiate(GameObject)"/> call this on the copy, before it awakes, to drop runtime state that must not be shared.</summary>
    protected virtual void OnCloned() { }

    // The runtime calls the steps through these, so subclasses override plain protected members
    // whichever assembly they live in.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    internal void RunOnCollisionEnter(Physics.Collision collision) => OnCollisionEnter(collision);
    internal void RunOnCloned() => OnCloned();

    /// <summary>Starts a cooperative routine owned by this component. Its first step runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);

    /// <summary>Stops every routine of this component; a routine waiting on a request is disposed, which releases it.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time; never inside this call, even for 0.</summary>
    public DelayedCall Invoke(Action action, float delaySeconds) => Runtime.DelayedCalls.Schedule(this, action, action.Method.Name, delaySeconds);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> of this component after a delay.</summary>
    public DelayedCall Invoke(string methodName, float delaySeconds)
    {
        var method = FindMethod(GetType(), methodName)
                     ?? throw new ArgumentException(GetType().Name + " has no parameterless method " + methodName, nameof(methodName));
        return Runtime.DelayedCalls.Schedule(this, () => method.Invoke(this, null), methodName, delaySeconds);
    }

    public bool IsInvoking(string methodName) => Runtime.DelayedCalls.IsPending(this, methodName);

    public void CancelInvoke() => Runtime.DelayedCalls.CancelAll(this);

    public void CancelInvoke(string methodName) => Runtime.DelayedCalls.Cancel(this, methodName);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => (_gameObject?.Name ?? "?") + " (" + GetType().Name + ")";

    internal Component CloneShallow() => (Component)MemberwiseClone();

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }
}
