using Haulage.Engine;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.Services;
using Haulage.Game.Selection;

namespace Haulage.Game.Tests.TestSupport;

/// <summary>A running game in the headless host, started in the menu scene with chosen stored values and a recording ad manager.</summary>
public sealed class MenuFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public IKeyValueStore Store => Engine.Store;
    /// <summary>
    /// Null when Start was called with withAds false.
    /// </summary>
    public RecordingAds? Ads { get; }

    MenuFixture(HeadlessHost host, RecordingAds? ads)
    {
        Host = host;
        Ads = ads;
    }

    public static MenuFixture Start(bool withAds = true, Action<IKeyValueStore>? prepare = null, GameContent? content = null,
        IKeyValueStore? store = null)
    {
        var host = new HeadlessHost(store ?? new MemoryKeyValueStore(), seed: 7) { FailOnErrors = true };
        host.Engine.Device.ScreenWidth = 1280;
        host.Engine.Device.ScreenHeight = 720;
        prepare?.Invoke(host.Engine.Store);
        RecordingAds? ads = null;
        if (withAds)
        {
            var adsObj = host.Engine.CreateObject("Ads");
            adsObj.DontDestroyOnLoad = true;
            ads = adsObj.AddComponent<RecordingAds>();
        }
        Boot.Start(host.Engine, new BootOptions { Content = content ?? Shipped.Content, Scene = "MainMenu" });
        host.Step(2);
        return new MenuFixture(host, ads);
    }

    public void Dispose() => Host.Dispose();

    public MenuScreens Screens => new(Engine);
    public M_MainMenu Menu => Screens.Menu;
    public SceneObject Panel(string name) => Screens.Panel(name);
    public ModesSelection Modes => Screens.Modes;
    public LevelsManager Levels => Screens.Levels;
    public TrucksManager Trucks => Screens.Trucks;
    public CharacterSelelction Outfit => Screens.Outfit;
    public string Showing => Menu.Current?.Name ?? "";

    /// <summary>The events the analytics layer was given, in order.</summary>
    public IReadOnlyList<string> Events => Engine.Game().Analytics.App.Recent.Where(r => r.Kind == "event").Select(r => r.Name).ToList();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Taps the visible button of that name on the panel showing, as a finger would.</summary>
    public void Tap(string name, SceneObject? within = null)
    {
        // The search covers only the given root or the panel showing, so a button elsewhere must
        // be reached by passing within.
        var root = within ?? Menu.Current!;
        var button = root.FindDeep(name) ?? throw new InvalidOperationException($"no {name} on {root.Name}");
        Tap(button);
    }

    public void Tap(SceneObject button)
    {
        // Touching a hidden button would miss silently or hit whatever lies there, so the test
        // stops here with its name.
        Assert.True(button.ActiveInHierarchy, button.Name + " is not shown");
        Host.Step(1); // the layout of the frame before the touch is what the finger sees
        var c = button.GetComponent<UiRect>()!.CanvasCenter;
        Engine.Input.SetTouch(9, c);
        Host.Step(1);
        Engine.Input.LiftTouch(9);
        Host.Step(1);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a second call counts as a new press.
    /// </summary>
    public void Key(Key key)
    {
        Engine.Input.Press(key);
        Host.Step(1);
        Engine.Input.Release(key);
        Host.Step(1);
    }
}

/// <summary>The menu scene's screens and the managers behind them, in whatever game runs it.</summary>
public readonly record struct MenuScreens(GameEngine Engine)
{
    public M_MainMenu Menu => Engine.FindFirst<M_MainMenu>()!;
    public SceneObject Panel(string name) => Menu.UIPanels.First(p => p.Name == name);
    public ModesSelection Modes => Panel("ModesPanel").GetComponent<ModesSelection>()!;
    public LevelsManager Levels => Panel("LevelsPanel").GetComponent<LevelsManager>()!;
    public TrucksManager Trucks => Panel("TrucksPanel").GetComponent<TrucksManager>()!;
    public CharacterSelelction Outfit => Panel("OutfitPanel").GetComponent<CharacterSelelction>()!;
}
