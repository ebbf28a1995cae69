namespace Haulage.Engine;

/// <summary>A scene the game can load: a build position, a name and the builder that makes its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<SceneBuildContext> Build);

/// <summary>Handed to a scene builder; objects made through it become live together when the build ends.</summary>
public sealed class SceneBuildContext
{
    public GameEngine Engine { get; }
    public SceneDefinition Scene { get; }
    internal SceneBuildContext(GameEngine engine, SceneDefinition scene) { Engine = engine; Scene = scene; }

    public SceneObject Create(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent);
}

/// <summary>
/// A scene build under way. The objects it makes wait, not live, and go live together when the outermost
/// build ends; a build started inside another (a scene loaded at once from a builder) adds to the outer one.
/// </summary>
internal sealed class SceneBuild
{
    readonly List<SceneObject> _made;

    public SceneDefinition Scene { get; }
    /// <summary>The build this one runs inside; null for the outermost.</summary>
    public SceneBuild? Outer { get; }

    public SceneBuild(SceneDefinition scene, SceneBuild? outer)
    {
        Scene = scene;
        Outer = outer;
        _made = outer?._made ?? new List<SceneObject>();
    }

    /// <summary>Whether an object made under this parent waits for the build: one hung under a live object goes live at once.</summary>
    public bool Holds(SceneObject? parent) => parent == null || !parent._live;

    public void Hold(SceneObject o) => _made.Add(o);

    /// <summary>Everything made goes live first, then activation runs from the tops of the new subtrees.</summary>
    public void GoLive(ComponentLifecycle lifecycle)
    {
        // the tops: roots, or objects hung under something already live
        var tops = new List<SceneObject>();
        foreach (var o in _made) if (o.Parent == null || o.Parent._live) tops.Add(o);
        foreach (var o in _made) MarkLive(o);
        foreach (var o in tops) lifecycle.RefreshActivation(o);
    }

    static void MarkLive(SceneObject o)
    {
        o._live = true;
        foreach (var c in o._children) MarkLive(c);
    }
}

public sealed class SceneManager
{
    readonly GameEngine _engine;
    readonly List<SceneDefinition> _scenes = new();
    readonly List<(SceneDefinition Scene, bool Additive)> _pending = new();
    readonly List<int> _loaded = new();
    SceneBuild? _build;

    internal SceneManager(GameEngine engine) => _engine = engine;

    public void Register(SceneDefinition scene)
    {
        _scenes.RemoveAll(s => s.BuildIndex == scene.BuildIndex || s.Name == scene.Name);
        _scenes.Add(scene);
    }

    public IReadOnlyList<SceneDefinition> Registered => _scenes;

    /// <summary>Build position of the active (last single-loaded) scene; -1 before any load.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;
    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<int> LoadedBuildIndices => _loaded;
    /// <summary>How many loads have completed; tests wait on it.</summary>
    public int LoadCount { get; private set; }
    public bool IsLoadPending => _pending.Count > 0;
    /// <summary>The innermost scene build under way; null outside builds.</summary>
    internal SceneBuild? CurrentBuild => _build;

    SceneDefinition Lookup(string name) => _scenes.Find(s => s.Name == name)
        ?? throw new ArgumentException($"no scene named \"{name}\"");
    SceneDefinition Lookup(int index) => _scenes.Find(s => s.BuildIndex == index)
        ?? throw new ArgumentException($"no scene at build position {index}");

    /// <summary>Replaces the loaded scenes at the end of the frame; survivors are kept.</summary>
    public void LoadScene(string name) => _pending.Add((Lookup(name), false));
    public void LoadScene(int buildIndex) => _pending.Add((Lookup(buildIndex), false));
    /// <summary>Adds a scene to those loaded, at the end of the frame.</summary>
    public void LoadSceneAdditive(string name) => _pending.Add((Lookup(name), true));

    /// <summary>Loads at once; for hosts and tests setting up the first scene.</summary>
    public void LoadSceneNow(string name) { LoadNow(Lookup(name), false); }
    public void LoadSceneNow(int buildIndex) { LoadNow(Lookup(buildIndex), false); }

    internal void ProcessPending()
    {
        // only what was asked for before now: a load asked for while a scene builds gets a frame of its own first
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.Count > 0; i++)
        {
            var (scene, additive) = _pending[0];
            _pending.RemoveAt(0);
            LoadNow(scene, additive);
        }
    }

    void LoadNow(SceneDefinition scene, bool additive)
    {
        if (!additive)
        {
            _engine.UnloadAllButSurvivors();
            _loaded.Clear();
            ActiveBuildIndex = scene.BuildIndex;
            ActiveSceneName = scene.Name;
        }
        _loaded.Add(scene.BuildIndex);
        Build(scene);
        LoadCount++;
    }

    void Build(SceneDefinition scene)
    {
        var build = new SceneBuild(scene, _build);
        _build = build;
        try { scene.Build(new SceneBuildContext(_engine, scene)); }
        finally { _build = build.Outer; }
        if (build.Outer == null) build.GoLive(_engine.Lifecycle);
    }
}
