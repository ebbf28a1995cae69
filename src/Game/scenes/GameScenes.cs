using Haulage.Engine;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Menus;

namespace Haulage.Game.Scenes;

/// <summary>The game's scenes by build position, and the objects that live for the whole run.</summary>
public static class GameScenes
{
    /// <summary>Registers the start-up scene (0), "MainMenu" (1), "New" (2) and "Controller" (3), loaded on top of "New", built from the given content.</summary>
    public static void Register(GameEngine engine, GameContent content)
    {
        engine.Scenes.Register(new SceneDefinition(StartupScene.BuildIndex, StartupScene.Name, ctx => StartupScene.Build(ctx, content)));
        engine.Scenes.Register(new SceneDefinition(MainMenuScene.BuildIndex, MainMenuScene.Name, MainMenuScene.Build));
        engine.Scenes.Register(new SceneDefinition(2, GameplayScene.Name, ctx => GameplayScene.Build(ctx, content)));
        engine.Scenes.Register(new SceneDefinition(ControllerScene.BuildIndex, ControllerScene.Name, ControllerScene.Build));
    }

    /// <summary>
    /// The analytics layer, the music manager and the panel for links that did not open, made once and kept across scene loads. The start-up scene
    /// makes them; a run started straight in a later scene gets them from the boot.
    /// </summary>
    public static void CreateLongLived(GameEngine engine)
    {
        if (KEPAnalyticsManager.instance == null)
        {
            var analytics = engine.CreateObject("KEPAnalyticsManager");
            analytics.DontDestroyOnLoad = true;
            analytics.AddComponent<KEPAnalyticsManager>();
        }
        if (MusicManager.Instance == null) MusicManager.Create(engine);
        if (engine.FindFirst<AddressPanel>(true) == null) AddressPanelScreen.Build(engine);
    }
}
