/*
 * Pins down the order in which the engine calls components and how activation passes through the
 * object tree. Probe components write their callbacks to a journal, which the tests compare with
 * the exact expected sequence. Awake and OnEnable come as soon as an object is active, Start comes
 * before the first Update of a later frame, and destruction waits for the end of a frame. The
 * activation tests also cover what parenting does to an object's active state, its place in the
 * world and lookups by path.
 */
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Core;

public class LifecycleTests
{
    readonly HeadlessHost _host = Make.Host();
    /// <summary>
    /// Shared by the probes of one test, so the order between different objects can be seen as
    /// well.
    /// </summary>
    readonly List<string> _journal = new();
    GameEngine E => _host.Engine;

    Probe ProbeOn(SceneObject o)
    {
        // The journal is set before the probe is attached, because AddComponent on an active
        // object calls Awake and OnEnable at once.
        var p = new Probe { Journal = _journal };
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void Awake_and_enable_run_at_once_start_before_first_update_then_updates_each_frame()
    {
        var p = ProbeOn(E.CreateObject("a"));
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, _journal);

        _host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update" }, _journal);
        _host.Step(9);
        Assert.Equal(10, p.Updates);
        // LateUpdate is only counted; it does not appear in the journal, as the exact sequence
        // above shows.
        Assert.Equal(10, p.LateUpdates);
    }

    [Fact]
    public void Toggling_calls_disable_and_enable_each_time_but_awake_and_start_once()
    {
        var o = E.CreateObject("a");
        ProbeOn(o);
        _host.Step();
        // With the first activation the three rounds give 1 + 3 = 4 enables. They give only three
        // disables; the fourth comes from the destruction below.
        for (int i = 0; i < 3; i++) { o.SetActive(false); o.SetActive(true); }
        _host.Step();
        o.Destroy();
        _host.Step();

        Assert.Equal(1, _journal.Count(x => x == "a:Awake"));
        Assert.Equal(1, _journal.Count(x => x == "a:Start"));
        Assert.Equal(4, _journal.Count(x => x == "a:OnEnable"));
        Assert.Equal(4, _journal.Count(x => x == "a:OnDisable"));
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy" }, _journal.TakeLast(2));
        Assert.True(o.IsDestroyed);
        Assert.DoesNotContain(o, E.Roots);
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_first_activated()
    {
        var o = E.CreateObject("a");
        // The object is switched off before the probe is added; the other way round the probe
        // would wake immediately.
        o.SetActive(false);
        var p = ProbeOn(o);
        _host.Step(3);
        Assert.Empty(_journal);

        o.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update" }, _journal);
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void A_switched_off_component_is_woken_but_not_enabled_updated_or_started()
    {
        var o = E.CreateObject("a");
        o.SetActive(false);
        var p = ProbeOn(o);
        // Enabled is cleared while the object sleeps, so the activation finds the component
        // already off and calls Awake alone.
        p.Enabled = false;
        o.SetActive(true);
        _host.Step(3);
        Assert.Equal(new[] { "a:Awake" }, _journal);
        Assert.Equal(0, p.Updates);

        // Switching the component on makes up for what was held back: OnEnable, then Start and
        // Update, but no second Awake.
        p.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update" }, _journal);
        p.Enabled = false;
        _host.Step();
        Assert.Equal("a:OnDisable", _journal[^1]);
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Start_runs_after_every_object_of_a_scene_build_exists()
    {
        // the first object looks up the second in Start; both are made in the same build
        string? seen = null;
        E.Scenes.Register(new SceneDefinition(0, "Yard", ctx =>
        {
            var a = ctx.Create("a");
            // The lookup runs in Start, when "b" exists; at the moment this probe is created it
            // does not.
            var pa = new Probe { Journal = _journal, OnStart = _ => seen = E.Find("b")?.Name };
            a.AddComponent(pa);
            Assert.Empty(_journal); // nothing wakes while the scene is being built
            var b = ctx.Create("b");
            b.AddComponent(new Probe { Journal = _journal });
        }));
        E.Scenes.LoadSceneNow("Yard");
        // After the build the objects wake in creation order, each one getting Awake and OnEnable
        // before the next.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable" }, _journal);
        _host.Step();
        Assert.Equal("b", seen);
        // The first four entries are the waking. All the Starts come before the first Update, so
        // an Update can rely on every object of the scene having started.
        Assert.Equal(new[] { "a:Start", "b:Start", "a:Update", "b:Update" }, _journal.Skip(4));
    }

    [Fact]
    public void Activating_a_parent_does_not_wake_an_inactive_child()
    {
        var parent = E.CreateObject("p");
        parent.SetActive(false);
        var child = E.CreateObject("c", parent);
        var grandchild = E.CreateObject("g", child);
        child.SetActive(false);
        ProbeOn(parent); ProbeOn(child); ProbeOn(grandchild);

        // Activation goes down the tree and stops at the child, whose own switch is off, so the
        // grandchild stays asleep although its own switch is on.
        parent.SetActive(true);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, _journal);
        Assert.False(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(grandchild.ActiveInHierarchy);

        child.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "g:Awake", "g:OnEnable" }, _journal.Skip(2));

        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(grandchild.ActiveInHierarchy);
        // Switching off also goes from parent to child. The child's own switch stays on, and only
        // its state in the hierarchy changes.
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable", "g:OnDisable" }, _journal.Skip(6));
    }

    [Fact]
    public void A_component_deactivating_its_object_in_awake_leaves_it_asleep()
    {
        var o = E.CreateObject("a");
        o.SetActive(false);
        // This Awake switches its object off in the middle of being activated. The activation must
        // notice, and neither enable this component nor wake the child.
        var first = new Probe { Journal = _journal, OnAwake = p => p.Object.SetActive(false) };
        o.AddComponent(first);
        var child = E.CreateObject("c", o);
        ProbeOn(child);

        o.SetActive(true);
        _host.Step(2);
        Assert.False(o.ActiveSelf);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal(new[] { "a:Awake" }, _journal);

        // Awake runs once in a component's life, so the hook does not switch the object off again
        // and the child wakes now.
        o.SetActive(true); // the second time it stays on
        _host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "c:Awake", "c:OnEnable", "a:Start", "c:Start", "a:Update", "c:Update" }, _journal);
    }

    [Fact]
    public void A_child_leaving_its_parent_during_awake_does_not_make_its_sibling_miss_activation()
    {
        var parent = E.CreateObject("p");
        parent.SetActive(false);
        var a = E.CreateObject("a", parent);
        var b = E.CreateObject("b", parent);
        // The first child removes itself from the parent's list of children while the activation
        // is going through that list. A plain loop by index would then step over the second child.
        a.AddComponent(new Probe { Journal = _journal, OnAwake = p => p.Object.SetParent(null) });
        ProbeOn(b);

        parent.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.Contains("b:OnEnable", _journal);
        Assert.Contains(a, E.Roots);
    }

    [Fact]
    public void A_component_added_to_a_running_object_wakes_at_once_and_starts_next_frame()
    {
        var o = E.CreateObject("a");
        // This frame runs while the object is still empty, so the probe really joins an object
        // that is already live.
        _host.Step();
        var p = ProbeOn(o);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, _journal);
        _host.Step();
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Objects_made_during_an_update_start_on_the_next_frame()
    {
        Probe? made = null;
        // The assignment with ??= spawns one object only, however many frames the spawner runs.
        var spawner = new Probe { Journal = _journal, OnUpdate = _ => made ??= ProbeOn(E.CreateObject("late")) };
        E.CreateObject("s").AddComponent(spawner);
        _host.Step();
        Assert.NotNull(made);
        Assert.Equal(0, made!.Updates); // created after this frame's updates began
        _host.Step();
        Assert.Equal(1, made.Updates);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_and_cascades_to_children()
    {
        var o = E.CreateObject("a");
        var child = E.CreateObject("c", o);
        ProbeOn(o); ProbeOn(child);
        _host.Step();
        // Destroy only marks the object. Until the frame ends it stays active and usable, and its
        // children go together with it.
        o.Destroy();
        Assert.False(o.IsDestroyed);
        Assert.True(o.ActiveInHierarchy);
        _host.Step();
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("c:OnDestroy", _journal);
    }

    [Fact]
    public void An_object_destroyed_from_on_destroy_is_destroyed_too()
    {
        var other = E.CreateObject("other");
        var o = E.CreateObject("a");
        o.AddComponent<DestroysOnDestroy>().Other = other;
        _host.Step();
        o.Destroy();
        // One step must finish both objects: the second request arrives while the first is being
        // carried out, so destruction has to go on until no request is left.
        _host.Step();
        Assert.True(o.IsDestroyed);
        Assert.True(other.IsDestroyed);
    }

    sealed class DestroysOnDestroy : Component
    {
        public SceneObject? Other;
        /// <summary>
        /// Asks for another object's destruction from inside the destruction phase.
        /// </summary>
        protected override void OnDestroy() => Other?.Destroy();
    }

    [Fact]
    public void A_component_with_an_update_overload_still_gets_its_frame_update()
    {
        var c = E.CreateObject("a").AddComponent<OverloadedUpdate>();
        _host.Step(2);
        Assert.Equal(2, c.Frames);
    }

    sealed class OverloadedUpdate : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
        /// <summary>
        /// Shares its name with the frame callback, so a search for Update by name alone would find
        /// two methods. The engine must call the one without parameters.
        /// </summary>
        public void Update(int by) => Frames += by;
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        // Created before the good probe, so the exception comes first in the frame and would cost
        // the good one its update if it were not caught.
        var bad = E.CreateObject("bad").AddComponent<Throws>();
        var good = ProbeOn(E.CreateObject("good"));
        _host.Step(2);
        Assert.Equal(2, good.Updates);
        // The log entry names the callback and the component's type, so renaming Throws changes
        // the text expected here.
        Assert.Contains(E.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Update of Throws"));
    }

    sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

public class ActivationTests
{
    readonly HeadlessHost _host = Make.Host();
    GameEngine E => _host.Engine;

    [Fact]
    public void Active_self_is_the_own_switch_active_in_hierarchy_needs_every_ancestor()
    {
        var root = E.CreateObject("root");
        var mid = E.CreateObject("mid", root);
        var leaf = E.CreateObject("leaf", mid);
        Assert.True(leaf.ActiveInHierarchy);

        mid.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(root.ActiveInHierarchy);

        root.SetActive(false);
        // The middle object's own switch is on again, but the root is still off, so the leaf stays
        // inactive until the root returns.
        mid.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_follows_the_new_parents_activation(bool keepWorld)
    {
        var asleep = E.CreateObject("asleep");
        asleep.SetActive(false);
        var o = E.CreateObject("o");
        var p = new Probe();
        o.AddComponent(p);

        // Moving under a sleeping parent disables the component at once, without a frame, and
        // leaves the object's own switch on.
        o.SetParent(asleep, keepWorld);
        Assert.True(o.ActiveSelf);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal("o:OnDisable", p.Journal[^1]);
        Assert.DoesNotContain(o, E.Roots);
        Assert.Same(o, asleep.GetChild(0));

        o.SetParent(null, keepWorld);
        Assert.True(o.ActiveInHierarchy);
        Assert.Contains(o, E.Roots);
        Assert.Equal(0, asleep.ChildCount);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_place()
    {
        var parent = E.CreateObject("parent");
        parent.Position = new(10, 0, 0);
        // The parent is turned as well as moved, so keeping the world place needs the inverse
        // rotation and not just a subtraction.
        parent.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        var o = E.CreateObject("o");
        o.Position = new(1, 2, 3);

        o.SetParent(parent, keepWorld: true);
        AssertNear(new(1, 2, 3), o.Position);
        o.SetParent(null, keepWorld: true);
        AssertNear(new(1, 2, 3), o.Position);

        var local = o.LocalPosition;
        // By default the local place is kept. A quarter turn about y takes (1, 2, 3) to (3, 2,
        // -1), and the parent's offset of 10 makes it (13, 2, -1).
        o.SetParent(parent);
        Assert.Equal(local, o.LocalPosition);
        AssertNear(new(13, 2, -1), o.Position);
    }

    [Fact]
    public void A_destroyed_object_stays_out_of_the_hierarchy()
    {
        var a = E.CreateObject("a");
        var b = E.CreateObject("b", a);
        b.Destroy();
        _host.Step();
        Assert.Equal(0, a.ChildCount);
        // The variable still refers to the destroyed object. Neither a new parent nor switching it
        // on may bring it back into the tree.
        b.SetParent(null);
        Assert.DoesNotContain(b, E.Roots);
        b.SetActive(true);
        Assert.False(b.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var a = E.CreateObject("a");
        var b = E.CreateObject("b", a);
        // The refusal must come before anything is changed: the child keeps its parent and the
        // parent stays a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
        Assert.Contains(a, E.Roots);
    }

    [Fact]
    public void Find_walks_paths_of_child_names()
    {
        var a = E.CreateObject("a");
        var b = E.CreateObject("b", a);
        var c = E.CreateObject("c", b);
        Assert.Same(c, a.Find("b/c"));
        Assert.Same(b, a.Find("b"));
        Assert.Null(a.Find("b/x"));
        // Find takes each part of the path as a direct child, so a grandchild's bare name finds
        // nothing, while FindDeep searches further down.
        Assert.Null(a.Find("c"));
        Assert.Same(c, a.FindDeep("c"));
        Assert.Same(c, E.Find("c"));
        b.SetActive(false);
        // The engine-wide search skips objects that are inactive in the hierarchy, here because of
        // the parent.
        Assert.Null(E.Find("c"));
    }

    /// <summary>
    /// Compares by distance, since turning a position there and back leaves small rounding errors.
    /// </summary>
    static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
        => Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
