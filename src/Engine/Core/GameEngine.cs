using System.Collections;

namespace Haulage.Engine;

/// <summary>
/// One running game: its objects, clocks, physics, routines, scenes, input, UI, audio and services.
/// A frame: drain executor, input, physics steps, frame updates, routines, end-of-frame work.
/// </summary>
public sealed class GameEngine
{
    readonly List<SceneObject> _roots = new();
    readonly List<Component?> _updatables = new();
    int _nullUpdatables;
    readonly List<Component> _startQueue = new();
    readonly List<Component> _startBatch = new();
    readonly List<SceneObject> _toDestroy = new();
    readonly List<SceneObject> _building = new();
    int _buildDepth;
    double _physicsAccumulator;
    readonly Dictionary<Type, (bool Update, bool Fixed, bool Late)> _overrides = new();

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

    /// <summary>Runs after the engine's own end-of-frame work; hosts hook rendering-independent checks here.</summary>
    public event Action? FrameEnded;

    public GameEngine(IKeyValueStore store, int seed = 1)
    {
        Store = store;
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Tweens = new TweenRunner(this);
        Executor.MainThreadId = Environment.CurrentManagedThreadId;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>Cameras active and enabled, in the order they were enabled.</summary>
    public List<Camera> ActiveCameras { get; } = new();
    public ShapeRegistry LiveShapes { get; } = new();

    // ---- objects ---------------------------------------------------------------------------

    /// <summary>Makes an object. During a scene build it goes live with the scene; otherwise at once.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { SceneIndex = _currentBuildIndex };
        if (parent == null) _roots.Add(o); else { parent._children.Add(o); }
        o._parent = parent;
        if (_buildDepth > 0 && (parent == null || !parent._live)) _building.Add(o);
        else
        {
            o._live = true;
            RefreshActivation(o);
        }
        return o;
    }

    int _currentBuildIndex = -1;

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

    internal void Destroy(SceneObject o)
    {
        if (o._destroyed || _toDestroy.Contains(o)) return;
        _toDestroy.Add(o);
    }

    /// <summary>Destroys at once (end-of-frame work and scene unloads).</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        if (o._activeInHierarchy)
        {
            o.SetActive(false);
        }
        DestroyRecursive(o);
        if (o.Parent == null) _roots.Remove(o);
        else o.Parent._children.Remove(o);
    }

    void DestroyRecursive(SceneObject o)
    {
        for (int i = 0; i < o._children.Count; i++) DestroyRecursive(o._children[i]);
        o._destroyed = true;
        Routines.StopAllOn(o);
        foreach (var c in o._components)
        {
            if (c._enabledNotified) DeactivateComponent(c);
            Physics.Unregister(c);
            if (c._awoken && !c._destroyedNotified)
            {
                c._destroyedNotified = true;
                try { c.OnDestroy(); } catch (Exception e) { Log.Error($"OnDestroy of {o.Name} failed: {e}"); }
            }
        }
    }

    /// <summary>Destroys what was marked, including objects marked by OnDisable/OnDestroy on the way.</summary>
    void DestroyPending()
    {
        for (int i = 0; i < _toDestroy.Count; i++) DestroyNow(_toDestroy[i]);
        _toDestroy.Clear();
    }

    // ---- activation and lifecycle -----------------------------------------------------------

    internal void RefreshActivation(SceneObject o)
    {
        if (!o._live) return;
        bool parentActive = o.Parent == null || o.Parent._activeInHierarchy;
        Apply(o, parentActive);
    }

    void Apply(SceneObject o, bool parentActive)
    {
        if (!o._live) return;
        bool should = parentActive && o.ActiveSelf && !o._destroyed;
        if (should == o._activeInHierarchy) return;
        if (should)
        {
            o._activeInHierarchy = true;
            for (int i = 0; i < o._components.Count; i++)
            {
                if (!o._activeInHierarchy) return;
                ActivateComponent(o._components[i]);
            }
            for (int i = 0; i < o._children.Count; i++)
            {
                if (!o._activeInHierarchy) return;
                var child = o._children[i];
                Apply(child, true);
                // a callback may have moved the child away; its next sibling now sits in this slot
                if (i < o._children.Count && o._children[i] != child) i--;
            }
        }
        else
        {
            o._activeInHierarchy = false;
            Routines.StopAllOn(o);
            for (int i = 0; i < o._components.Count; i++)
            {
                if (o._activeInHierarchy) return;
                DeactivateComponent(o._components[i]);
            }
            for (int i = 0; i < o._children.Count; i++)
            {
                if (o._activeInHierarchy) return;
                var child = o._children[i];
                Apply(child, false);
                if (i < o._children.Count && o._children[i] != child) i--;
            }
        }
    }

    internal void ActivateComponent(Component c)
    {
        var o = c.Object;
        if (!c._awoken)
        {
            c._awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (!o._activeInHierarchy) return;
        }
        if (c.Enabled && !c._enabledNotified)
        {
            c._enabledNotified = true;
            RegisterUpdatable(c);
            Physics.Register(c);
            Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c._started && !c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
        }
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c._enabledNotified) return;
        c._enabledNotified = false;
        UnregisterUpdatable(c);
        Physics.Unregister(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>The component's own switch changed.</summary>
    internal void RefreshComponent(Component c)
    {
        if (!c.Object._activeInHierarchy) return;
        if (c.Enabled) ActivateComponent(c);
        else DeactivateComponent(c);
    }

    void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{what} of {c.GetType().Name} on {c.Object.Name} failed: {e}"); }
    }

    (bool Update, bool Fixed, bool Late) Overrides(Type t)
    {
        if (_overrides.TryGetValue(t, out var o)) return o;
        static bool Has(Type t, string name)
        {
            // parameterless only: a helper overload of the same name must not hide the override
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
        o = (Has(t, "Update"), Has(t, "FixedUpdate"), Has(t, "LateUpdate"));
        _overrides[t] = o;
        return o;
    }

    void RegisterUpdatable(Component c)
    {
        var o = Overrides(c.GetType());
        if (!o.Update && !o.Fixed && !o.Late) return;
        c._updateSlot = _updatables.Count;
        _updatables.Add(c);
    }

    void UnregisterUpdatable(Component c)
    {
        if (c._updateSlot < 0) return;
        _updatables[c._updateSlot] = null;
        c._updateSlot = -1;
        _nullUpdatables++;
    }

    void CompactUpdatables()
    {
        if (_nullUpdatables < 32 && _nullUpdatables * 4 < _updatables.Count) return;
        int w = 0;
        for (int i = 0; i < _updatables.Count; i++)
        {
            var c = _updatables[i];
            if (c == null) continue;
            c._updateSlot = w;
            _updatables[w++] = c;
        }
        _updatables.RemoveRange(w, _updatables.Count - w);
        _nullUpdatables = 0;
    }

    void ProcessStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c._startQueued = false;
                if (c._started || c.Object._destroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again on its next enabling
                c._started = true;
                Call(c, static x => x.Start(), "Start");
            }
        }
        _startBatch.Clear();
    }

    // ---- scenes ---------------------------------------------------------------------------

    internal void BuildScene(SceneDefinition scene)
    {
        _buildDepth++;
        int prevIndex = _currentBuildIndex;
        _currentBuildIndex = scene.BuildIndex;
        var ctx = new SceneBuildContext(this, scene);
        var first = _building.Count;
        try { scene.Build(ctx); }
        finally { _buildDepth--; _currentBuildIndex = prevIndex; }
        if (_buildDepth > 0) return;
        var made = _building.ToArray();
        _building.Clear();
        // the tops of the new subtrees: roots, or objects hung under something already live
        var tops = new List<SceneObject>();
        foreach (var o in made) if (o.Parent == null || o.Parent._live) tops.Add(o);
        foreach (var o in made) MarkLive(o);
        foreach (var o in tops) RefreshActivation(o);
    }

    static void MarkLive(SceneObject o)
    {
        o._live = true;
        foreach (var c in o._children) MarkLive(c);
    }

    internal void UnloadAllButSurvivors()
    {
        DestroyPending();
        foreach (var r in _roots.ToArray())
        {
            if (r.DontDestroyOnLoad) continue;
            DestroyNow(r);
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
        Clock.BeginFrame(realDelta);
        Executor.Drain(Log);
        Input.BeginFrame();
        Ui.UpdateLayout();
        Ui.ProcessInput();
        ProcessStarts();

        _physicsAccumulator += Clock.DeltaTime;
        while (_physicsAccumulator >= GameClock.FixedStep - 1e-9)
        {
            _physicsAccumulator -= GameClock.FixedStep;
            Clock.FixedTime += GameClock.FixedStep;
            for (int i = 0; i < _updatables.Count; i++)
            {
                var c = _updatables[i];
                if (c == null || !c._started) continue;
                try { c.FixedUpdate(); } catch (Exception e) { Log.Error($"FixedUpdate of {c.GetType().Name} failed: {e}"); }
            }
            Physics.Step((float)GameClock.FixedStep);
            ProcessStarts();
        }
        Clock.FixedTime = Clock.GameTime;

        ProcessStarts();
        int n = _updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c == null || !c._started) continue;
            try { c.Update(); } catch (Exception e) { Log.Error($"Update of {c.GetType().Name} failed: {e}"); }
        }
        Routines.Tick();
        Tweens.Tick();
        n = _updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c == null || !c._started) continue;
            try { c.LateUpdate(); } catch (Exception e) { Log.Error($"LateUpdate of {c.GetType().Name} failed: {e}"); }
        }
        Audio.Tick(Clock.UnscaledDeltaTime);
        Ui.Tick();

        // end of frame: destruction, then scene loads
        if (_toDestroy.Count > 0) DestroyPending();
        Scenes.ProcessPending();
        CompactUpdatables();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }
}
