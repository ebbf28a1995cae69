/*
 * Plays whole rounds, from the menu into a level and home again, and reads the store to see what
 * each round left. The first class taps the menu itself and leaves only the driving to an
 * Autopilot component, while the other two hand it the menu as well. Scene changes are awaited
 * with RunUntil, which takes a condition, a limit and a label for the wait. The statics
 * GameController.instance and level.ins tell the tests that a level is up.
 */
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Selection;

/// <summary>A player's whole round: from a fresh store through the menus into a level, back with its pay, shopping, and into the next level.</summary>
public class MenuToLevelAndBackTests
{
    // cheap enough that one level's pay buys a truck and an item
    static readonly GameContent CheapGarage = Shipped.Content with
    {
        Prices = new PriceContent
        {
            Trucks = Enumerable.Range(0, 6).Select(k => new prices { PlanePrice = k * 100 }).ToArray(),
            Outfit = Enumerable.Range(0, 5).Select(n => new pricesObj { BootsPrice = n * 50 }).ToArray(),
        },
    };

    [Fact]
    public void Menu_level_home_buy_a_truck_and_boots_and_the_next_level_has_both()
    {
        using var f = MenuFixture.Start(withAds: false, content: CheapGarage);
        Assert.Equal("0", f.Menu.CoinsTxt!.Text);

        f.Tap("PlayBtn");
        f.Tap("Mode0");
        f.Step(2);
        f.Tap("Level0");
        f.Tap("SelectBtn");
        f.Tap("ContinueBtn");
        // Both statics are awaited because the level's reward is read straight afterwards.
        f.Host.RunUntil(() => GameController.instance != null && level.ins != null, 600, "the gameplay scene");
        // Read while the level is loaded, since it is needed for comparison once the menu scene
        // has replaced it.
        int pay = level.ins!.Reward;
        // Added only now and not marked DontDestroyOnLoad, unlike in the classes below, because
        // the menu before and after the level is tapped by the test.
        var pilot = f.Engine.CreateObject("Autopilot").AddComponent<Autopilot>();
        // Finishing the level is not enough: the home button must be showing before it can be
        // tapped.
        f.Host.RunUntil(() => pilot.Finished && GameController.instance!.HomeBtn!.ActiveInHierarchy, 60 * 60 * 10, "the completion panel");
        f.Host.StepSeconds(2); // the pay counts up
        f.Tap(GameController.instance!.HomeBtn!);
        // The scene name alone does not prove the menu component exists, and the next lines read
        // it.
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu" && f.Engine.FindFirst<Haulage.Game.Menus.M_MainMenu>() != null, 600, "the menu");
        f.Step(2);
        Assert.Equal(pay.ToString(), f.Menu.CoinsTxt!.Text);

        f.Tap("TrucksBtn");
        f.Tap("NextBtn");
        f.Tap("BuyBtn");
        f.Tap("SelectBtn");
        Assert.Equal("OutfitPanel", f.Showing);
        f.Tap("SlotBOOTS");
        // The slot starts at item 0 in a fresh store, so two taps reach boots 2.
        f.Tap("NextBtn");
        f.Tap("NextBtn");
        f.Tap("BuyBtn");
        f.Tap("WearBtn");
        // Truck 1 costs 1 * 100 and boots 2 cost 2 * 50, so a pay of 500 would leave 300.
        Assert.Equal(pay - 100 - 100, f.Store.GetInt("COIN_TOTAL", 0));
        f.Tap("BackBtn");
        f.Key(Key.Escape);
        Assert.Equal("MainPanel", f.Showing);
        Assert.True(f.Trucks.Trucks[1].ActiveSelf, "the showroom shows the new truck");

        f.Tap("PlayBtn");
        f.Tap("Mode0");
        f.Step(2);
        f.Tap("Level1");
        f.Tap("SelectBtn");
        f.Tap("ContinueBtn");
        f.Host.RunUntil(() => GameController.instance?.PlayerVehicle != null, 600, "the next level");
        var gc = GameController.instance!;
        Assert.Equal("Mode0_Level1", level.ins!.Object.Name);
        Assert.True(gc.Vehicles[1].ActiveSelf);
        Assert.All(new[] { 0, 2, 3, 4, 5 }, k => Assert.False(gc.Vehicles[k].ActiveSelf));
        // Collects the indices of all active boots, so a second pair left switched on fails as
        // surely as a missing one.
        Assert.Equal(new[] { 2 }, Enumerable.Range(0, gc.Boots.Length).Where(i => gc.Boots[i].ActiveSelf).ToArray());
        var seated = gc.Vehicles[1].GetComponent<Haulage.Game.Missions.vehicleTrigger>()!;
        Assert.True(seated.Boots[2].ActiveSelf, "the driver in the cab wears them too");
    }
}

/// <summary>The autopilot of --autoplay finds its way with clicks alone.</summary>
public class AutopilotThroughTheMenuTests
{
    [Fact]
    public void The_autopilot_clicks_through_every_menu_screen_into_a_level_and_home_again()
    {
        using var f = MenuFixture.Start(withAds: false);
        var pilotObj = f.Engine.CreateObject("Autopilot");
        // The pilot has to outlast the change into the level and the one back to the menu.
        pilotObj.DontDestroyOnLoad = true;
        var pilot = pilotObj.AddComponent<Autopilot>();
        var seen = new HashSet<string>();
        // The condition doubles as a recorder: each time it is polled it notes the panel then
        // open, and the set drops repeats.
        f.Host.RunUntil(() =>
        {
            if (f.Engine.FindFirst<Haulage.Game.Menus.M_MainMenu>() is { Current: { } p }) seen.Add(p.Name);
            return GameController.instance != null && level.ins != null;
        }, 60 * 60, "a level");
        // The first argument is the required set, so the pilot may pass through other panels as
        // well.
        Assert.Superset(new HashSet<string> { "MainPanel", "ModesPanel", "LevelsPanel", "TrucksPanel", "OutfitPanel" }, seen);
        Assert.Equal("Mode0_Level0", level.ins!.Object.Name);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 60 * 60 * 10, "home after the level");
        // Finishing level 0 raises the highest unlocked index from 0 to 1.
        Assert.Equal(1, f.Store.GetInt("LVL_Unlocked0", 0));
        Assert.True(f.Store.GetInt("COIN_TOTAL", 0) > 0);
    }
}

public class AutopilotOnThroughLevelsTests
{
    [Fact]
    public void The_autopilot_goes_on_from_a_finished_level_into_the_next_one_and_finishes_that_too()
    {
        using var f = MenuFixture.Start(withAds: true);
        var pilotObj = f.Engine.CreateObject("Autopilot");
        pilotObj.DontDestroyOnLoad = true;
        pilotObj.AddComponent<Autopilot>();
        var levels = new List<string>();
        f.Host.RunUntil(() =>
        {
            // Adds a name only when it differs from the last one, so many polls during one level
            // give a single entry and the list keeps the order of play.
            if (level.ins is { } l && (levels.Count == 0 || levels[^1] != l.Object.Name)) levels.Add(l.Object.Name);
            // The count reaches 2 when the second level is finished, but the run goes on until the
            // menu scene is back.
            return f.Store.GetInt("LVL_Unlocked0", 0) >= 2 && f.Engine.Scenes.ActiveSceneName == "MainMenu";
        }, 60 * 60 * 30, "two levels played and home again");
        Assert.Equal(["Mode0_Level0", "Mode0_Level1"], levels);
    }
}
