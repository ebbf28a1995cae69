using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;

namespace Haulage.Game.Tests.Ads;

/// <summary>The ad manager and network in a level being played: what the player sees behind and around ads.</summary>
public sealed class AdsDuringPlayTests
{
    /// <summary>The start-up scene with the real ad manager, then level 0 of mode 0, driving.</summary>
    static AdsFixture InLevel(string? settingsJson = null)
    {
        var f = AdsFixture.Start(settingsJson: settingsJson);
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 20, "the menu scene");
        f.Engine.Store.SetInt("MODE_Current", 0);
        f.Engine.Store.SetInt("LVL_Current", 0);
        f.Engine.Scenes.LoadScene("New");
        f.RunUntil(() => GameController.instance?.PlayerVehicle != null, 10, "the level");
        var panel = f.Engine.FindFirst<instrcutionPanel>();
        if (panel != null) panel.Object.SetActive(false);
        f.Engine.Clock.TimeScale = 1;
        f.Frames(2);
        return f;
    }

    static Vector3[] CarPositions(GameController gc) =>
        gc.TrafficSystem!.GetComponent<Haulage.Game.Platform.Navigation.TrafficSystem>()!.Cars.Select(c => c.Position).ToArray();

    [Fact]
    public void Traffic_and_the_delivery_stand_wait_while_the_loading_panel_covers_the_game_and_go_on_after()
    {
        using var f = InLevel();
        var m = f.Manager;
        var gc = GameController.instance!;
        var truck = gc.PlayerVehicle!;
        var stand = truck.GetComponent<vehicleTrigger>()!;
        var zone = level.ins!.Finalpoint!;
        zone.SetActive(true);
        truck.Position = zone.Position + new Vector3(0, 0.1f, 0);
        f.Run(1);
        Assert.InRange(stand.DeliveryTimer, 0.5f, 1.5f);
        f.RunUntil(() => CarPositions(gc).Length > 0, 5, "traffic");
        if (!f.Adapter.isInterAvailable()) { f.Adapter.requestInterAd(); f.Settle(); }
        Assert.True(f.Adapter.isInterAvailable());

        m.CoolDownAds = false;
        m.ShowInterCompulsory();
        f.Frames(1);
        Assert.True(f.LoadingPanel.ActiveSelf);
        float timer = stand.DeliveryTimer;
        var cars = CarPositions(gc);
        double gameTime = f.Engine.Clock.GameTime;
        // the panel's second, the ad, and the panel's rest after the player closed the ad
        f.Run(0.8);
        Assert.True(f.LoadingPanel.ActiveSelf);
        Assert.Equal(timer, stand.DeliveryTimer);
        Assert.Equal(cars, CarPositions(gc));
        f.RunUntil(() => f.Showing != null, 1, "the interstitial");
        f.CloseAd();
        Assert.True(f.LoadingPanel.ActiveSelf);
        f.Run(1);
        Assert.Equal(timer, stand.DeliveryTimer);
        Assert.Equal(cars, CarPositions(gc));
        Assert.Equal(gameTime, f.Engine.Clock.GameTime);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);   // the level's own time scale is left as it was

        f.RunUntil(() => !f.LoadingPanel.ActiveSelf, 3, "the end of the loading panel");
        f.Run(0.5);
        Assert.True(stand.DeliveryTimer > timer + 0.3f, "the stand goes on once the panel is gone");
        Assert.NotEqual(cars, CarPositions(gc));
    }
}
