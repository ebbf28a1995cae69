using System.Collections;

namespace Haulage.Engine;

/// <summary>
/// One running game: its objects, clocks, physics, routines, scenes, input, UI, audio and services.
/// A frame: drain executor, input, physics steps, frame updates, routines, end-of-frame work.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] static GameEngine? _current;

    /// <summary>
    /// The engine whose work runs on this thread: the one made or stepped here last, or the one a foreign thread
    /// entered. Class-level game code (the game's static helpers and singletons) reaches its game through it.
    /// </summary>
    public static GameEngine? Current => _current;

    readonly List<SceneObject> _roots = new();
    double _physicsAccumulator;

    /// <summary>Awake/enable/start order, updates and destruction of this engine's components.</summary>
    internal ComponentLifecycle Lifecycle { get; }

    public GameClock Clock { get; } = new();
    public MainThreadExecutor Executor { get; } = new();
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public TweenRunner Tweens { get; }
    public RandomSource Random { get; }
    public DeviceFacts Device { get; } = new();
    public IKeyValueStore Store { get; }
    public Log Log { get; } = new();
    /// <summary>What the game keeps for this run (settings, content, kits, clients); disposed with the engine.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Runs after the engine's own end-of-frame work; hosts hook rendering-independent checks here.</summary>
    public event Action? FrameEnded;

    public GameEngine(IKeyValueStore store, int seed = 1)
    {
        Store = store;
        // a save that fails is told in this game's log; the game plays on with the value in memory
        if (store is SqliteKeyValueStore saved) saved.Problem ??= Log.Error;
        Services = new ServiceRegistry(this);
        Random = new RandomSource(seed);
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Tweens = new TweenRunner(this);
        Executor.MainThreadId = Environment.CurrentManagedThreadId;
        Executor.Clock = Clock;
        _current = this;
    }

    /// <summary>Makes this the current engine of the calling thread until the scope ends (work on other threads).</summary>
    public CurrentScope Enter()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        readonly GameEngine? _previous;
        internal CurrentScope(GameEngine? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    /// <summary>Ends this game: its services are closed, and it stops being the current engine.</summary>
    public void Dispose()
    {
        Services.DisposeAll();
        if (_current == this) _current = null;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>Cameras active and enabled, in the order they were enabled.</summary>
    public List<Camera> ActiveCameras { get; } = new();
    public ShapeRegistry LiveShapes { get; } = new();

    // ---- objects ---------------------------------------------------------------------------

    /// <summary>Makes an object. During a scene build it goes live with the scene; otherwise at once.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var build = Scenes.CurrentBuild;
        var o = new SceneObject(this, name) { SceneIndex = build?.Scene.BuildIndex ?? -1 };
        if (parent == null) _roots.Add(o); else { parent._children.Add(o); parent._childrenVersion++; }
        o._parent = parent;
        if (build != null && build.Holds(parent)) build.Hold(o);
        else
        {
            o._live = true;
            Lifecycle.RefreshActivation(o);
        }
        return o;
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Finds an active object by name among all live objects (slow; set-up only).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name && r._activeInHierarchy) return r;
            foreach (var d in r.Descendants()) if (d.Name == name && d._activeInHierarchy) return d;
        }
        return null;
    }

    /// <summary>Every live component of a type, active or not.</summary>
    public List<T> FindAll<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A deep copy of a template's subtree and its components' field values.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => Cloning.Clone(this, template, parent);

    // ---- scenes ---------------------------------------------------------------------------

    internal void UnloadAllButSurvivors()
    {
        Lifecycle.DestroyPending();
        foreach (var r in _roots.ToArray())
        {
            if (r.DontDestroyOnLoad) continue;
            Lifecycle.DestroyNow(r);
        }
        Tweens.Clear();
        _physicsAccumulator = 0;
    }

    // ---- the frame ------------------------------------------------------------------------

    public long Frames => Clock.FrameCount;

    /// <summary>Runs one frame with the given real time since the previous one.</summary>
    public void Frame(double realDelta)
    {
        // the thread that runs frames is the main thread, whoever made the engine
        Executor.MainThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        Clock.BeginFrame(realDelta);
        Executor.Drain(Log);
        Input.BeginFrame();
        Ui.ProcessInput();
        Lifecycle.ProcessStarts();

        _physicsAccumulator += Clock.DeltaTime;
        while (_physicsAccumulator >= GameClock.FixedStep - 1e-9)
        {
            _physicsAccumulator -= GameClock.FixedStep;
            Clock.FixedTime += GameClock.FixedStep;
            Lifecycle.FixedUpdate();
            Physics.Step((float)GameClock.FixedStep);
            Lifecycle.ProcessStarts();
        }
        Clock.FixedTime = Clock.GameTime;

        Lifecycle.ProcessStarts();
        Lifecycle.Update();
        Routines.Tick();
        Tweens.Tick();
        Lifecycle.LateUpdate();
        Audio.Tick(Clock.UnscaledDeltaTime);
        Ui.Tick();

        // end of frame: destruction, then scene loads
        Lifecycle.DestroyPending();
        Scenes.ProcessPending();
        Lifecycle.CompactUpdatables();
        Input.EndFrame();
        FrameEnded?.Invoke();
        // what the host draws now is what the next frame's touches land on
        Ui.UpdateLayout();
    }
}
