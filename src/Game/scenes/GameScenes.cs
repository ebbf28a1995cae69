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

    public static void Register(GameEngine engine, GameContent content)
    {
        engine.Scenes.Register(new SceneDefinition(2, GameplayScene.Name, ctx => GameplayScene.Build(ctx, content)));
    }

    /// <summary>The analytics layer and the music manager, made once and kept across scene loads.</summary>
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
