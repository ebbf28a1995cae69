using Haulage.Engine;
using Haulage.Game.Analytics;
using Haulage.Game.Menus;

namespace Haulage.Game.Scenes;

/// <summary>The game's scenes by build position, and the objects that live for the whole run.</summary>
public static class GameScenes
{
    static GameContent? _default;
    static readonly object Gate = new();

    /// <summary>The shipped content, read and checked once per process.</summary>
    public static GameContent DefaultContent
    {
        get { lock (Gate) return _default ??= GameContent.Load(); }
    }

    /// <summary>
    /// Registers the start-up scene (0), "MainMenu" (1) and "New" (2). The start-up content is read here, so
    /// bad content fails before anything is stored.
    /// </summary>
    public static void Register(GameEngine engine, GameContent content)
    {
        var startup = StartupContent.Default;
        engine.Scenes.Register(new SceneDefinition(StartupScene.BuildIndex, StartupScene.Name, ctx => StartupScene.Build(ctx, startup)));
        engine.Scenes.Register(new SceneDefinition(MainMenuScene.BuildIndex, MainMenuScene.Name, MainMenuScene.Build));
        engine.Scenes.Register(new SceneDefinition(2, GameplayScene.Name, ctx => GameplayScene.Build(ctx, content)));
    }

    /// <summary>
    /// The analytics layer and the music manager, made once and kept across scene loads. The start-up scene
    /// makes them; a run started straight in a later scene gets them from the boot.
    /// </summary>
    public static void CreateLongLived(GameEngine engine)
    {
        if (KEPAnalyticsManager.instance == null || KEPAnalyticsManager.instance.Engine != engine)
        {
            var analytics = engine.CreateObject("KEPAnalyticsManager");
            analytics.DontDestroyOnLoad = true;
            analytics.AddComponent<KEPAnalyticsManager>();
        }
        if (MusicManager.Instance == null || MusicManager.Instance.Engine != engine)
        {
            MusicManager.ResetForRun();
            MusicManager.Create(engine);
        }
    }
}
