namespace Haulage.Engine;

/// <summary>
/// The component lifecycle of one engine: activation of objects and components (Awake, OnEnable, OnDisable),
/// the start queue, the per-frame, per-step and late updates, and destruction (OnDestroy).
/// </summary>
internal sealed class ComponentLifecycle
{
    readonly GameEngine _engine;
    // one list for each kind of update, holding only the components that have it (a traffic car's wheels are not
    // called at every physics step for nothing); slots of disabled components are nulled, not removed, so a
    // dispatch loop never shifts; compacted at frame end
    readonly UpdateList _frameUpdates = new(0), _fixedUpdates = new(1), _lateUpdates = new(2);
    readonly List<Component> _startQueue = new();
    readonly List<Component> _startBatch = new();
    readonly List<SceneObject> _toDestroy = new();
    readonly Dictionary<Type, (bool Update, bool Fixed, bool Late)> _overrides = new();
    readonly Dictionary<Type, bool> _triggerHandlers = new();

    internal ComponentLifecycle(GameEngine engine) => _engine = engine;

    Log Log => _engine.Log;

    // ---- activation ------------------------------------------------------------------------

    public void RefreshActivation(SceneObject o)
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
            _engine.Routines.StopAllOn(o);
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

    public void ActivateComponent(Component c)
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
            _engine.Physics.Register(c);
            if (c is Canvas canvas) _engine.Ui.CanvasEnabled(canvas);
            Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c._started && !c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
        }
    }

    public void DeactivateComponent(Component c)
    {
        if (!c._enabledNotified) return;
        c._enabledNotified = false;
        UnregisterUpdatable(c);
        _engine.Physics.Unregister(c);
        if (c is Canvas canvas) _engine.Ui.CanvasDisabled(canvas);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>The component's own switch changed.</summary>
    public void RefreshComponent(Component c)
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

    // ---- start -----------------------------------------------------------------------------

    /// <summary>Starts what was enabled since the last call, and what those Starts enable in turn.</summary>
    public void ProcessStarts()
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

    // ---- updates ---------------------------------------------------------------------------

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

    /// <summary>Whether components of this type handle trigger enter, stay or exit.</summary>
    public bool HandlesTriggers(Type t)
    {
        if (_triggerHandlers.TryGetValue(t, out var handles)) return handles;
        static bool Has(Type t, string name)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, new[] { typeof(Collider) });
            return m != null && m.DeclaringType != typeof(Component);
        }
        handles = Has(t, nameof(Component.OnTriggerEnter)) || Has(t, nameof(Component.OnTriggerStay)) || Has(t, nameof(Component.OnTriggerExit));
        _triggerHandlers[t] = handles;
        return handles;
    }

    /// <summary>The components with one kind of update, in the order they were enabled.</summary>
    sealed class UpdateList
    {
        public readonly List<Component?> Items = new();
        public int Nulls;
        readonly int _kind;

        public UpdateList(int kind) => _kind = kind;

        // where the component stands in this list
        ref int Slot(Component c)
        {
            if (_kind == 0) return ref c._updateSlot;
            if (_kind == 1) return ref c._fixedSlot;
            return ref c._lateSlot;
        }

        public void Add(Component c)
        {
            Slot(c) = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot < 0) return;
            Items[slot] = null;
            slot = -1;
            Nulls++;
        }

        /// <summary>Closes the gaps left by disabled components once there are enough of them.</summary>
        public void Compact()
        {
            if (Nulls < 32 && Nulls * 4 < Items.Count) return;
            int w = 0;
            for (int i = 0; i < Items.Count; i++)
            {
                var c = Items[i];
                if (c == null) continue;
                Slot(c) = w;
                Items[w++] = c;
            }
            Items.RemoveRange(w, Items.Count - w);
            Nulls = 0;
        }
    }

    void RegisterUpdatable(Component c)
    {
        var o = Overrides(c.GetType());
        if (o.Update) _frameUpdates.Add(c);
        if (o.Fixed) _fixedUpdates.Add(c);
        if (o.Late) _lateUpdates.Add(c);
    }

    void UnregisterUpdatable(Component c)
    {
        _frameUpdates.Remove(c);
        _fixedUpdates.Remove(c);
        _lateUpdates.Remove(c);
    }

    public void CompactUpdatables()
    {
        _frameUpdates.Compact();
        _fixedUpdates.Compact();
        _lateUpdates.Compact();
    }

    /// <summary>One physics step's updates of the started components.</summary>
    public void FixedUpdate()
    {
        var updatables = _fixedUpdates.Items;
        for (int i = 0; i < updatables.Count; i++)
        {
            var c = updatables[i];
            if (c == null || !c._started) continue;
            try { c.FixedUpdate(); } catch (Exception e) { Log.Error($"FixedUpdate of {c.GetType().Name} failed: {e}"); }
        }
    }

    /// <summary>The frame's updates; what is enabled during them waits for the next frame.</summary>
    public void Update()
    {
        var updatables = _frameUpdates.Items;
        int n = updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updatables[i];
            if (c == null || !c._started) continue;
            try { c.Update(); } catch (Exception e) { Log.Error($"Update of {c.GetType().Name} failed: {e}"); }
        }
    }

    public void LateUpdate()
    {
        var updatables = _lateUpdates.Items;
        int n = updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updatables[i];
            if (c == null || !c._started) continue;
            try { c.LateUpdate(); } catch (Exception e) { Log.Error($"LateUpdate of {c.GetType().Name} failed: {e}"); }
        }
    }

    // ---- destruction -----------------------------------------------------------------------

    /// <summary>Marks an object for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o._destroyed || _toDestroy.Contains(o)) return;
        _toDestroy.Add(o);
    }

    /// <summary>Destroys at once (end-of-frame work and scene unloads).</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        if (o._activeInHierarchy)
        {
            o.SetActive(false);
        }
        DestroyRecursive(o);
        if (o.Parent == null) _engine.RemoveRoot(o);
        else { o.Parent._children.Remove(o); o.Parent._childrenVersion++; }
    }

    void DestroyRecursive(SceneObject o)
    {
        for (int i = 0; i < o._children.Count; i++) DestroyRecursive(o._children[i]);
        o._destroyed = true;
        _engine.Routines.StopAllOn(o);
        foreach (var c in o._components)
        {
            if (c._enabledNotified) DeactivateComponent(c);
            _engine.Physics.Unregister(c);
            if (c._awoken && !c._destroyedNotified)
            {
                c._destroyedNotified = true;
                try { c.OnDestroy(); } catch (Exception e) { Log.Error($"OnDestroy of {o.Name} failed: {e}"); }
            }
        }
    }

    /// <summary>Destroys what was marked, including objects marked by OnDisable/OnDestroy on the way.</summary>
    public void DestroyPending()
    {
        if (_toDestroy.Count == 0) return;
        for (int i = 0; i < _toDestroy.Count; i++) DestroyNow(_toDestroy[i]);
        _toDestroy.Clear();
    }
}
