using System.Collections;

namespace Haulage.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (once, the first time the object is active in the
/// hierarchy), OnEnable (each time it becomes active), Start (once, before its first update), Update,
/// FixedUpdate, trigger callbacks, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    internal bool _awoken, _enabledNotified, _started, _startQueued, _destroyedNotified;
    // where it stands in the engine's lists of frame, physics-step and late updates
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1;
    bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;
    public GameEngine Engine => Object.Engine;
    public string Name => Object.Name;

    internal void Attach(SceneObject obj) => Object = obj;

    /// <summary>The component's own switch; off means no updates and no triggers.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object is { _live: true }) Engine.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>Active in the hierarchy and switched on.</summary>
    public bool IsActiveAndEnabled => _enabled && Object._activeInHierarchy && _enabledNotified;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- routines --------------------------------------------------------------------------

    /// <summary>Starts a routine on this component; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls an action after some seconds of game time.</summary>
    public Routine Invoke(Action action, float seconds) => StartCoroutine(Delayed(action, seconds));

    static IEnumerator Delayed(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    // ---- conveniences ---------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public GameClock Clock => Engine.Clock;
    public InputState Input => Engine.Input;

    /// <summary>Copy made by a template clone; override to deep-copy owned mutable data.</summary>
    protected internal virtual Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        _awoken = _enabledNotified = _started = _startQueued = _destroyedNotified = false;
        _updateSlot = _fixedSlot = _lateSlot = -1;
        Object = null!;
    }
}
