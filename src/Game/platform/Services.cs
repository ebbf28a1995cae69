using Haulage.Engine;

namespace Haulage.Game.Platform;

/// <summary>
/// The running engine as the game's class-level code sees it (the progress store, the ad manager's statics).
/// Set by whoever builds the engine: the desktop host or a test.
/// </summary>
public static class Services
{
    static GameEngine? _engine;

    public static GameEngine Engine
    {
        get => _engine ?? throw new InvalidOperationException("no engine is running");
        set => _engine = value;
    }

    public static bool HasEngine => _engine != null;

    public static IKeyValueStore Store => Engine.Store;
    public static Log Log => Engine.Log;
}
