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

public sealed class SceneManager
{
    readonly GameEngine _engine;
    readonly List<SceneDefinition> _scenes = new();
    readonly List<(SceneDefinition Scene, bool Additive)> _pending = new();
    readonly List<int> _loaded = new();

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
        _engine.BuildScene(scene);
        LoadCount++;
    }
}
