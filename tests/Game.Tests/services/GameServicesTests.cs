/*
 * Boots whole games without a window and checks that what belongs to one engine stays with it.
 * Boot gives a game its own data folder, settings file and memory store, and engine.Game() then
 * reaches that game's services. Static entry points such as GameController.instance and
 * MobileAds.Network are shared by the process, so the tests also check that they follow the newest
 * game and that the controller is cleared when its game ends. The order matters: the first game is
 * changed before the second starts, then both are compared.
 */
using Haulage.Engine;
using Haulage.Game.Ads.Network;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Services;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Services;

/// <summary>Two games run one after another in one process: each owns its settings, content, kits, ads and analytics.</summary>
public sealed class GameServicesTests : IDisposable
{
    /// <summary>
    /// The random name keeps runs apart, since test runs may share the temp folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haulage-two-games-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A failed clean-up must not fail a test. The catch also covers a folder that was not
        // created, because DirectoryNotFoundException is an IOException; the last test boots
        // nothing into it.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    HeadlessHost Boot(string name, string settingsJson, GameContent content, int truck, int coins)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        File.WriteAllText(settings, settingsJson);
        var host = new HeadlessHost(new MemoryKeyValueStore(), seed: 7) { FailOnErrors = true };
        // The truck, its unlock and the coins go into the store before the start, because the
        // level is booted directly and no menu is there to choose them.
        host.Engine.Store.SetInt("STR_CRNTVEH", truck);
        host.Engine.Store.SetInt("Unlocked_Planes" + truck, 1);
        host.Engine.Store.SetInt("COIN_TOTAL", coins);
        Haulage.Game.Boot.Start(host.Engine, new BootOptions { Scene = "New", SettingsFile = settings, Content = content, DataDir = data });
        // A few steps let the scene come up, so callers find a player vehicle and the first
        // events.
        host.Step(5);
        return host;
    }

    [Fact]
    public void Nothing_of_a_first_game_reaches_the_second()
    {
        // the first game: its own settings and content, a chosen control method, a truck, an ad request, events
        var shippedTips = Shipped.Content.Loading;
        // The with expression makes a changed copy. Shipped.Content keeps its own tips, which the
        // second game is later compared against.
        var firstContent = Shipped.Content with
        {
            Loading = new LoadingContent { StepSeconds = shippedTips.StepSeconds, Tips = ["the first game's own tip"], Backgrounds = shippedTips.Backgrounds },
        };
        using var first = Boot("first", """{"adNetwork": {"formats": {"interstitial": {"fillRate": 0.25}}}}""", firstContent, truck: 3, coins: 500);
        var one = first.Engine.Game();
        one.Driving.ControlMethod = MobileControlMethod.Joystick;
        // The load call names no engine, so it has to find the network of the running game; the
        // count of 1 below shows that it reached the first.
        InterstitialAd.Load("unit/first", new AdRequest(), (_, _) => { });
        first.Step(2);
        var firstTruck = one.Driving.PlayerVehicle;
        Assert.NotNull(firstTruck);
        Assert.Equal(1, one.AdNetwork.Loads);
        Assert.Contains(one.Analytics.App.Recent, e => e.Name == "GP_Truck_3");
        Assert.Same(first.Engine, GameController.instance!.Engine);

        // the second game, in the same process and on the same thread
        using var second = Boot("second", "{}", Shipped.Content, truck: 1, coins: 0);
        var two = second.Engine.Game();
        Assert.EndsWith(Path.Combine("second", "settings.json"), two.Settings.File);
        // The second game's settings are empty, so its fill rate comes from the shipped content,
        // not from the 0.25 given to the first.
        Assert.Equal(Shipped.Content.AdNetwork[AdFormat.Interstitial].FillRate, two.AdNetworkSettings[AdFormat.Interstitial].FillRate);
        Assert.Equal(0.25, one.AdNetworkSettings[AdFormat.Interstitial].FillRate);
        Assert.Same(Shipped.Content, two.Content);
        Assert.DoesNotContain("the first game's own tip", two.Content.Loading.Tips);
        Assert.Equal(VehicleKit.DefaultControlMethod, two.Driving.ControlMethod);
        Assert.NotNull(two.Driving.PlayerVehicle);
        Assert.Same(second.Engine, two.Driving.PlayerVehicle!.Engine);
        Assert.NotSame(one.AdNetwork, two.AdNetwork);
        Assert.Equal(0, two.AdNetwork.Loads);
        Assert.DoesNotContain("unit/first", two.AdNetwork.RequestedUnits);
        Assert.DoesNotContain(two.Analytics.App.Recent, e => e.Name == "GP_Truck_3");
        Assert.Contains(two.Analytics.App.Recent, e => e.Name == "GP_Truck_1");
        Assert.DoesNotContain("GP_Truck_3", File.ReadAllText(two.Analytics.App.FilePath!));
        // Both games are still alive here, and the static references must have moved on to the
        // second one.
        Assert.Same(second.Engine, GameController.instance!.Engine);
        Assert.Same(second.Engine, level.ins!.Engine);
        Assert.Equal(0, second.Engine.Store.GetInt("COIN_TOTAL"));

        // and the first game still has its own
        Assert.Same(firstTruck, one.Driving.PlayerVehicle);
        Assert.Equal(MobileControlMethod.Joystick, one.Driving.ControlMethod);
    }

    [Fact]
    public void A_game_that_ends_closes_its_analytics_files_and_is_no_longer_the_running_one()
    {
        var host = Boot("ended", "{}", Shipped.Content, truck: 0, coins: 0);
        var path = host.Engine.Game().Analytics.App.FilePath!;
        // Disposed by hand rather than with using, because the checks below look at what is left
        // after the end.
        host.Engine.Dispose();
        Assert.Null(GameEngine.Current);
        Assert.Null(GameController.instance);
        // closed: another writer may open the file
        using var other = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void The_boot_closes_a_network_made_before_it_and_the_ad_library_finds_the_boot_s_own()
    {
        using var host = new HeadlessHost(new MemoryKeyValueStore());
        // Asking for the game before it is installed already creates a network with default
        // settings. Keeping it here lets the test show that the install replaces it.
        var before = host.Engine.Game().AdNetwork;
        var settings = GameSettings.Parse("""{"adNetwork": {"formats": {"interstitial": {"fillRate": 0.25}}}}""", "settings.json");
        host.Engine.InstallGame(settings, null, null);

        var after = host.Engine.Game().AdNetwork;
        Assert.NotSame(before, after);
        Assert.Equal(0.25, after.Settings[AdFormat.Interstitial].FillRate);
        Assert.Same(after, MobileAds.Network);
        InterstitialAd.Load("unit/after", new AdRequest(), (_, _) => { });
        // The load after the install must be counted by the new network alone; a library still
        // holding the old one would give 1 and 0.
        Assert.Equal(0, before.Loads);
        Assert.Equal(1, after.Loads);
    }
}
