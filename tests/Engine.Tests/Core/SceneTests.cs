/*
 * Checks how scenes are swapped and how object trees are copied. The scene tests register builders
 * by index and name, then load them either at once or by a request that is carried out at the end
 * of a frame; probes write entries such as "boot:Awake" to a shared journal, so the order of calls
 * across objects can be compared. The cloning tests build a template, instantiate it and check
 * which references, values and listeners belong to the copy. Host, journal and registered scenes
 * are new for each test case, as xUnit creates the class anew.
 */
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Core;

public class SceneTests
{
    readonly HeadlessHost _host = Make.Host();
    readonly List<string> _journal = new();
    GameEngine E => _host.Engine;

    /// <summary>
    /// Registering just stores the builders; their objects are made when a scene is loaded. Indices
    /// 0 to 2 are taken here, so tests that add scenes use 3 and up.
    /// </summary>
    public SceneTests()
    {
        E.Scenes.Register(new SceneDefinition(0, "Boot", ctx => ctx.Create("boot").AddComponent(new Probe { Journal = _journal })));
        E.Scenes.Register(new SceneDefinition(1, "MainMenu", ctx =>
        {
            var menu = ctx.Create("menu");
            menu.AddComponent(new Probe { Journal = _journal });
            ctx.Create("button", menu);
        }));
        E.Scenes.Register(new SceneDefinition(2, "Overlay", ctx => ctx.Create("overlay").AddComponent(new Probe { Journal = _journal })));
    }

    /// <summary>
    /// A null name selects the load by index, so both ways of asking for the menu go through the
    /// same checks.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", -1)]
    [InlineData(null, 1)]
    public void A_load_asked_for_during_a_frame_happens_at_its_end(string? name, int index)
    {
        E.Scenes.LoadSceneNow("Boot");
        var boot = E.Find("boot")!;
        var probe = boot.GetComponent<Probe>()!;
        // The request is made in the second Update. After the first step Boot must still be
        // active, and the second step both asks for the load and carries it out.
        probe.OnUpdate = p => { if (p.Updates == 2) { if (name != null) E.Scenes.LoadScene(name); else E.Scenes.LoadScene(index); } };
        _host.Step();
        Assert.Equal(0, E.Scenes.ActiveBuildIndex);
        _host.Step();
        // the frame that asked still ran to its end, then the old scene went away
        Assert.Equal(2, probe.LateUpdates);
        Assert.True(boot.IsDestroyed);
        Assert.Equal(1, E.Scenes.ActiveBuildIndex);
        Assert.Equal("MainMenu", E.Scenes.ActiveSceneName);
        // Skip(4) passes over what Boot wrote before the swap. The rest shows the old scene fully
        // torn down before the new one wakes; no "menu:Start" appears, as no frame has run since.
        Assert.Equal(new[] { "boot:OnDisable", "boot:OnDestroy", "menu:Awake", "menu:OnEnable" }, _journal.Skip(4));
        Assert.NotNull(E.Find("button"));
        Assert.Equal(1, E.Find("button")!.SceneIndex);
    }

    [Fact]
    public void Survivors_stay_across_loads_without_waking_again()
    {
        E.Scenes.LoadSceneNow("Boot");
        var keeper = E.CreateObject("services");
        keeper.DontDestroyOnLoad = true;
        var kept = new Probe { Journal = _journal };
        keeper.AddComponent(kept);
        // The flag is set on the root alone; the child has to survive because it hangs under it.
        var child = E.CreateObject("child", keeper);
        _host.Step();

        E.Scenes.LoadScene("MainMenu");
        _host.Step();
        E.Scenes.LoadScene(0);
        // The steps add up to 1 + 1 + 2 = 4 frames, and the kept probe must have been updated in
        // each of them, including those that ended in a load.
        _host.Step(2);

        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Contains(keeper, E.Roots);
        Assert.Equal(1, _journal.Count(x => x == "services:Awake"));
        Assert.Equal(1, _journal.Count(x => x == "services:Start"));
        Assert.DoesNotContain("services:OnDisable", _journal);
        Assert.Equal(4, kept.Updates);
        Assert.Single(E.Roots, r => r.Name == "boot");
        Assert.DoesNotContain(E.Roots, r => r.Name == "menu");
    }

    [Fact]
    public void An_additive_load_keeps_the_current_scene_and_its_build_position()
    {
        E.Scenes.LoadSceneNow("MainMenu");
        // An additive load also waits for the end of the frame. It then adds index 2 to the loaded
        // list but leaves the active index at 1.
        E.Scenes.LoadSceneAdditive("Overlay");
        Assert.Null(E.Find("overlay"));
        _host.Step();
        Assert.NotNull(E.Find("overlay"));
        Assert.NotNull(E.Find("menu"));
        Assert.Equal(1, E.Scenes.ActiveBuildIndex);
        Assert.Equal(new[] { 1, 2 }, E.Scenes.LoadedBuildIndices);

        // A plain load clears the additive scene along with the menu, so the loaded list shrinks
        // from 1 and 2 to just 0.
        E.Scenes.LoadScene("Boot");
        _host.Step();
        Assert.Null(E.Find("overlay"));
        Assert.Equal(new[] { 0 }, E.Scenes.LoadedBuildIndices);
    }

    /// <summary>
    /// Redirect's Awake asks for the menu while the first frame's load is still being carried out.
    /// That request stays pending, so Redirect lives through one whole frame, gets its Start, and
    /// is replaced at the end of it.
    /// </summary>
    [Fact]
    public void A_load_asked_for_while_a_scene_builds_waits_for_the_next_frame_end()
    {
        E.Scenes.Register(new SceneDefinition(3, "Redirect", ctx =>
            ctx.Create("redirect").AddComponent(new Probe { Journal = _journal, OnAwake = _ => E.Scenes.LoadScene("MainMenu") })));
        E.Scenes.LoadScene("Redirect");
        _host.Step();
        Assert.Equal(3, E.Scenes.ActiveBuildIndex);
        Assert.True(E.Scenes.IsLoadPending);
        _host.Step();
        Assert.Equal(1, E.Scenes.ActiveBuildIndex);
        Assert.Contains("redirect:Start", _journal);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_their_name()
    {
        var e = Assert.Throws<ArgumentException>(() => E.Scenes.LoadScene("Garage"));
        Assert.Contains("Garage", e.Message);
        Assert.Throws<ArgumentException>(() => E.Scenes.LoadScene(9));
        // A refused request must leave nothing queued, or the next frame end would try to load it.
        Assert.False(E.Scenes.IsLoadPending);
    }

    /// <summary>
    /// Going live is held back until the outermost build ends. Quay and crane then wake together in
    /// the order they were created, so a Start in either scene can find objects of the other.
    /// </summary>
    [Fact]
    public void A_scene_loaded_at_once_from_a_builder_goes_live_with_the_outer_build()
    {
        string? seen = null;
        // Start runs in the first frame after the load, when the crane exists; a null here would
        // mean it ran too early or before the crane could be found.
        E.Scenes.Register(new SceneDefinition(6, "Dock", ctx =>
            ctx.Create("quay").AddComponent(new Probe { Journal = _journal, OnStart = _ => seen = E.Find("crane")?.Name })));
        E.Scenes.Register(new SceneDefinition(5, "Hub", ctx =>
        {
            E.Scenes.LoadSceneNow("Dock");
            Assert.Empty(_journal); // the inner build ended, but its objects wait for this one
            ctx.Create("crane").AddComponent(new Probe { Journal = _journal });
        }));

        E.Scenes.LoadSceneNow("Hub");
        Assert.Equal(new[] { "quay:Awake", "quay:OnEnable", "crane:Awake", "crane:OnEnable" }, _journal);
        // Each object keeps the index of the scene whose builder made it, although both went live
        // together. The quay is also still there after the Hub load that surrounded it.
        Assert.Equal(6, E.Find("quay")!.SceneIndex);
        Assert.Equal(5, E.Find("crane")!.SceneIndex);
        _host.Step();
        Assert.Equal("crane", seen);
    }

    [Fact]
    public void An_object_made_by_an_awake_during_a_build_waits_for_the_scene()
    {
        var services = E.CreateObject("services");
        services.DontDestroyOnLoad = true;
        SceneObject? spawned = null;
        E.Scenes.Register(new SceneDefinition(7, "Depot", ctx =>
        {
            // hung under a live object, the hud goes live at once and its Awake runs inside the build
            var hud = ctx.Create("hud", services);
            // CreateObject is called on the engine here, not on the build context, yet the new
            // object is treated as part of the scene being built: it stays inactive until the
            // build ends and gets index 7.
            hud.AddComponent(new Probe { Journal = _journal, OnAwake = _ => spawned = E.CreateObject("spawned") });
            Assert.Equal(new[] { "hud:Awake", "hud:OnEnable" }, _journal);
            Assert.False(spawned!.ActiveInHierarchy);
            spawned.AddComponent(new Probe { Journal = _journal });
            ctx.Create("gate").AddComponent(new Probe { Journal = _journal });
            // Still the hud's two entries: neither the spawned object's probe nor the gate's has
            // woken.
            Assert.Equal(2, _journal.Count);
        }));

        E.Scenes.LoadSceneNow("Depot");
        Assert.Equal(new[] { "spawned:Awake", "spawned:OnEnable", "gate:Awake", "gate:OnEnable" }, _journal.Skip(2));
        Assert.True(spawned!.ActiveInHierarchy);
        Assert.Equal(7, spawned.SceneIndex);
        // The hud takes the index of the scene that built it, not one from the surviving parent it
        // hangs under.
        Assert.Equal(7, services.Find("hud")!.SceneIndex);
    }

    [Fact]
    public void A_big_scene_goes_live_in_one_piece()
    {
        E.Scenes.Register(new SceneDefinition(4, "World", ctx =>
        {
            for (int i = 0; i < 300; i++)
            {
                var block = ctx.Create("block" + i);
                var inner = ctx.Create("inner", block);
                // Even numbers are switched off before the probe is added, so half of the 300
                // never wake, which gives the 150 Awake entries.
                if (i % 2 == 0) inner.SetActive(false);
                inner.AddComponent(new Probe { Journal = _journal });
            }
        }));
        E.Scenes.LoadSceneNow("World");
        Assert.Equal(150, _journal.Count(x => x == "inner:Awake"));
        Assert.All(E.Roots, r => Assert.True(r.ActiveInHierarchy));
    }
}

public class CloningTests
{
    readonly HeadlessHost _host = Make.Host();
    GameEngine E => _host.Engine;

    /// <summary>
    /// Counts its calls twice: in its own integers, whose values a copy takes over, and in the
    /// Tally, which template and copy share. Comparing the two tells copied values from calls that
    /// really ran.
    /// </summary>
    sealed class Cargo : Component
    {
        public SceneObject? Hook;          // inside the template: follows the copy
        public Cargo? Partner;             // inside the template
        public SceneObject? Depot;         // outside: kept
        public List<SceneObject> Stops = new();
        public float[] Weights = { 1, 2 };
        public Tally Count = new();           // a plain object: shared by reference
        public int Awakes, Starts;
        protected override void Awake() { Awakes++; Count.Awakes++; }
        protected override void Start() { Starts++; Count.Starts++; }
    }

    /// <summary>
    /// Neither a component nor a scene object, so cloning carries over the reference and both sides
    /// add to one count.
    /// </summary>
    sealed class Tally { public int Awakes, Starts; }

    sealed class Counter : Component
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    (SceneObject Template, SceneObject Depot) Template()
    {
        // The depot is a root of its own, outside the crate's tree, so it stands for a reference
        // that a copy must leave alone.
        var depot = E.CreateObject("depot");
        var t = E.CreateObject("crate");
        t.Tag = "Cargo";
        t.LocalPosition = new(1, 2, 3);
        var hook = E.CreateObject("hook", t);
        var lid = E.CreateObject("lid", t);
        lid.SetActive(false);
        var c = t.AddComponent<Cargo>();
        var partner = hook.AddComponent<Cargo>();
        c.Hook = hook; c.Partner = partner; c.Depot = depot;
        // One stop lies inside the tree and one outside, so the list has to be translated entry by
        // entry: in the copy the first becomes its own hook and the second stays the depot.
        c.Stops.Add(hook); c.Stops.Add(depot);
        return (t, depot);
    }

    [Fact]
    public void A_copy_is_deep_with_inside_references_following_and_outside_ones_kept()
    {
        var (t, depot) = Template();
        var copy = E.Instantiate(t);
        var c = copy.GetComponent<Cargo>()!;
        var orig = t.GetComponent<Cargo>()!;

        Assert.NotSame(t, copy);
        Assert.Equal("Cargo", copy.Tag);
        Assert.Equal(t.LocalPosition, copy.LocalPosition);
        Assert.Equal(2, copy.ChildCount);
        Assert.False(copy.Find("lid")!.ActiveSelf);
        Assert.Same(copy.Find("hook"), c.Hook);
        Assert.Same(copy.Find("hook")!.GetComponent<Cargo>(), c.Partner);
        Assert.Same(depot, c.Depot);
        Assert.Equal(new[] { copy.Find("hook"), depot }, c.Stops);
        Assert.NotSame(orig.Stops, c.Stops);
        Assert.Equal(2, orig.Stops.Count);

        // Writing to the copy's array and finding the template's first weight still 1 shows that
        // the array itself was duplicated.
        c.Weights[0] = 99;
        Assert.Equal(1, orig.Weights[0]);
    }

    [Fact]
    public void The_copy_runs_its_own_lifecycle()
    {
        var (t, _) = Template();
        _host.Step();
        var tally = t.GetComponent<Cargo>()!.Count;
        Assert.Equal((1, 1), (tally.Awakes, tally.Starts));
        var copy = E.Instantiate(t);
        var c = copy.GetComponent<Cargo>()!;
        Assert.Same(tally, c.Count);
        // Awake runs inside Instantiate, so the shared count is already 2 here, while Start waits
        // for the next frame and stays at 1.
        Assert.Equal(2, tally.Awakes);
        Assert.Equal(1, tally.Starts);
        _host.Step();
        Assert.Equal(2, tally.Starts);
        // field values were copied from the running template, then the copy's own calls came on top
        Assert.Equal(2, c.Awakes);
        Assert.Equal(2, c.Starts);
    }

    /// <summary>
    /// The template woke once while it was active, so the shared tally starts at 1. Making the copy
    /// must not raise it; activating the copy under the live depot takes it to 2.
    /// </summary>
    [Fact]
    public void A_copy_of_an_inactive_template_sleeps_until_activated_and_lands_under_the_parent()
    {
        var (t, depot) = Template();
        t.SetActive(false);
        var copy = E.Instantiate(t, depot);
        Assert.Same(depot, copy.Parent);
        Assert.False(copy.ActiveSelf);
        var tally = copy.GetComponent<Cargo>()!.Count;
        Assert.Equal(1, tally.Awakes);
        copy.SetActive(true);
        Assert.Equal(2, tally.Awakes);
    }

    [Fact]
    public void Copied_buttons_and_sliders_have_their_own_listeners()
    {
        var template = E.CreateObject("levelButton");
        template.AddComponent<UiButton>();
        template.AddComponent<UiSlider>();
        var counter = template.AddComponent<Counter>();
        // This delegate has the template's counter as its target. Cloning must point it at the
        // copy's counter, or a click on the copy would raise the template's hits.
        template.GetComponent<UiButton>()!.onClick.AddListener(counter.Hit);

        var copy = E.Instantiate(template);
        var button = copy.GetComponent<UiButton>()!;
        int copyClicks = 0;
        button.onClick.AddListener(() => copyClicks++);
        button.Click();
        // the template's own listener came along, bound to the copy's counter
        Assert.Equal(1, copyClicks);
        Assert.Equal(1, copy.GetComponent<Counter>()!.Hits);
        Assert.Equal(0, counter.Hits);

        template.GetComponent<UiButton>()!.Click();
        Assert.Equal(1, counter.Hits);
        Assert.Equal(1, copyClicks);
        // The listener added to the copy must not show up here; with a shared list the count would
        // be 2.
        Assert.Equal(1, template.GetComponent<UiButton>()!.onClick.ListenerCount);

        // -1 differs from the 0.5 set on the template's slider, so an unchanged value proves that
        // the copy's listener was not called.
        float seen = -1;
        copy.GetComponent<UiSlider>()!.onValueChanged.AddListener(v => seen = v);
        template.GetComponent<UiSlider>()!.Value = 0.5f;
        Assert.Equal(-1, seen);
    }

    [Fact]
    public void Copied_animators_keep_their_own_parameters()
    {
        var template = E.CreateObject("crane");
        var a = template.AddComponent<Animator>();
        a.States.Add(new AnimationClip { Name = "Idle", Length = 1 });
        var copy = E.Instantiate(template).GetComponent<Animator>()!;
        // Set on the copy and read from the template, where the parameter was never set and must
        // read as false; a shared parameter table would return true.
        copy.SetBool("Lift", true);
        Assert.False(a.GetBool("Lift"));
    }
}
