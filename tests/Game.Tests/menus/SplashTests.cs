/*
 * Follows the splash on the game clock: a banner request after seven seconds, then after nine an
 * interstitial request and the loading screen, which leads to the menu scene.
 */
using Haulage.Game.Menus;
using Haulage.Game.Tests.Ads;

namespace Haulage.Game.Tests.Menus;

public sealed class SplashTests
{
    [Fact]
    public void After_seven_seconds_banners_are_requested_after_nine_an_interstitial_and_the_loading_screen_takes_over()
    {
        using var f = AdsFixture.Start();
        var loading = LoadingScreen.instance!;
        // Run takes a duration, so the time already used by start-up is subtracted to stop at 6.9
        // seconds; the next 0.2 then cross the seven-second mark.
        f.Run(6.9 - f.Engine.Clock.GameTime);
        int loads = f.Network.Loads;
        f.Run(0.2);
        Assert.True(f.Network.Loads > loads);

        f.Run(8.9 - f.Engine.Clock.GameTime);
        Assert.False(f.Adapter._InterstialController!.IsAvailable);
        Assert.False(loading.Loading_BG.ActiveSelf);
        f.Run(0.2);
        Assert.True(f.Adapter._InterstialController.IsAvailable);
        Assert.True(loading.Loading_BG.ActiveSelf);
        // The loading screen is up but the scene has not changed yet; that happens only when its
        // count ends.
        Assert.Equal("Splash", f.Engine.Scenes.ActiveSceneName);

        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 5, "the menu scene");
        Assert.Equal(1, f.Engine.Scenes.ActiveBuildIndex);
        Assert.True(loading.Loading_BG.ActiveSelf);
        Assert.Null(f.Engine.Find("Splash"));
    }

    [Fact]
    public void The_splash_waits_in_game_time_so_a_paused_game_stays_on_the_splash()
    {
        using var f = AdsFixture.Start();
        f.Engine.Clock.TimeScale = 0;
        // Twenty seconds is well past the nine the splash needs, yet none of it counts at time
        // scale 0.
        f.Run(20);
        Assert.False(LoadingScreen.instance!.Loading_BG.ActiveSelf);
        Assert.Equal("Splash", f.Engine.Scenes.ActiveSceneName);
        f.Engine.Clock.TimeScale = 1;
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 15, "the menu scene");
    }
}
