/*
 * Exercises the loading screen's percentage count, its two fill bars, its picture and tip, and the
 * moment it runs its action and closes. CountOnce steps the host frame by frame and returns a
 * trace for the exact checks, while the other tests run for a time or until a condition holds. The
 * tests reach the screen through the static LoadingScreen.instance, which is there once the ads
 * fixture has started. Except for the last test, the splash is switched off first, because it
 * would start a loading of its own.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Menus;
using Haulage.Game.Progress;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.Ads;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Menus;

public sealed class LoadingScreenTests
{
    /// <summary>The start-up scene with its splash stopped, so only the test's own loadings run.</summary>
    static AdsFixture WithoutSplash()
    {
        var f = AdsFixture.Start();
        f.Engine.Find("Splash")!.SetActive(false);
        return f;
    }

    /// <summary>
    /// What one frame showed: the percentage text including its % sign, and the fill amounts of the
    /// two bars from 0 to 1.
    /// </summary>
    sealed record Step(int Frame, string Percent, float Short, float Long);

    /// <summary>Runs one loading with a step of one frame and records what each frame showed.</summary>
    static (List<Step> Steps, int CalledAt, string PercentWhenCalled) CountOnce(AdsFixture f, LoadingScreen screen)
    {
        var steps = new List<Step>();
        // The action below captures frame, so calledAt becomes the number of the frame in which
        // the action ran; -1 means it has not run yet.
        int frame = 0, calledAt = -1;
        string percentWhenCalled = "";
        // With no wait between steps the count advances once a frame. The value stays on the
        // screen object, so it also holds for later runs in the same fixture.
        screen.loadingstatusTim = 0;
        screen.ShowLoading(() =>
        {
            calledAt = frame;
            percentWhenCalled = screen.txt_percent.Text;
        });
        // Frame 0 is read before any step, because ShowLoading puts up 0% at once.
        steps.Add(new Step(0, screen.txt_percent.Text, screen.ShortFillbar.FillAmount, screen.LongFillbar.FillAmount));
        // The limit of 200 frames ends the loop if the action never runs. calledAt is then still
        // -1 and the percentage still empty, which the callers' assertions reject.
        while (calledAt < 0 && frame < 200)
        {
            frame++;
            f.Host.Step(1);
            // The frame in which the action runs is left out, so the trace holds frames 0 to
            // calledAt - 1 and its length equals calledAt.
            if (calledAt < 0) steps.Add(new Step(frame, screen.txt_percent.Text, screen.ShortFillbar.FillAmount, screen.LongFillbar.FillAmount));
        }
        return (steps, calledAt, percentWhenCalled);
    }

    [Fact]
    public void With_no_step_wait_the_count_takes_one_frame_a_step_and_the_bars_follow_it()
    {
        using var f = WithoutSplash();
        var screen = LoadingScreen.instance!;
        var (steps, calledAt, shown) = CountOnce(f, screen);
        int S = calledAt;
        // S is the number of percentages shown. Counting starts at 0, so a last value of 95 to 98
        // makes S 96 to 99.
        Assert.InRange(S, 96, 99);
        Assert.Equal(S, steps.Count);
        Assert.Equal((S - 1) + "%", shown);
        for (int i = 0; i < S; i++)
        {
            Assert.Equal(i + "%", steps[i].Percent);
            // The short bar is scaled to this run's own length: with S = 97, frame 48 gives 48/97,
            // about 0.495. The last recorded frame stays just below full.
            Assert.Equal(i / (float)S, steps[i].Short, 4);
            // The long bar stays empty up to 15%, then follows five points behind, so it jumps
            // from 0 to 0.11 at 16%.
            Assert.Equal(i <= 15 ? 0f : (i - 5) / 100f, steps[i].Long, 4);
        }
        Assert.Equal(0.11f, steps[16].Long, 4);
        // The last step is S - 1 and the bar lags by five, hence S - 6: with S = 97 the bar stops
        // at 0.91 and is never filled up.
        Assert.Equal((S - 6) / 100f, screen.LongFillbar.FillAmount, 4);
    }

    [Fact]
    public void The_last_percentage_is_95_to_98_and_the_screen_stays_up_for_the_wait_after_the_action()
    {
        using var f = WithoutSplash();
        var screen = LoadingScreen.instance!;
        var seen = new HashSet<string>();
        for (int run = 0; run < 12; run++)
        {
            var (_, _, shown) = CountOnce(f, screen);
            seen.Add(shown);
            Assert.True(screen.Loading_BG.ActiveSelf);
            // Runs of 1.9 and then 0.2 seconds bracket the closing, which must fall about two
            // seconds after the action.
            f.Run(1.9);
            Assert.True(screen.Loading_BG.ActiveSelf);
            f.Run(0.2);
            Assert.False(screen.Loading_BG.ActiveSelf);
        }
        // The first argument is the allowed superset, so not all four values have to turn up; the
        // next line asks only that the end value varies between runs.
        Assert.Subset(new HashSet<string> { "95%", "96%", "97%", "98%" }, seen);
        Assert.True(seen.Count >= 2);
    }

    [Fact]
    public void The_count_runs_in_real_time_while_the_game_is_paused_and_calls_its_action_once()
    {
        using var f = WithoutSplash();
        var screen = LoadingScreen.instance!;
        f.Engine.Clock.TimeScale = 0;
        int calls = 0;
        screen.ShowLoading(() => calls++);
        f.RunUntil(() => calls > 0, 5, "the action");
        // Three more seconds run past the closing, so a second call of the action would be
        // noticed.
        f.Run(3);
        Assert.Equal(1, calls);
        Assert.False(screen.Loading_BG.ActiveSelf);
    }

    [Fact]
    public void Each_loading_draws_its_picture_and_tip_from_the_scene_data()
    {
        using var f = WithoutSplash();
        var screen = LoadingScreen.instance!;
        var content = Shipped.Content.Loading;
        var pictures = new HashSet<string>();
        var tips = new HashSet<string>();
        for (int run = 0; run < 12; run++)
        {
            screen.ShowLoading(() => { });
            var bg = screen.Loading_BG.GetComponent<UiImage>()!;
            // Sprite and colour must match within one entry, so a picture tinted with another
            // entry's colour fails.
            Assert.Contains(content.Backgrounds, p => p.Sprite == bg.Sprite && p.Color == bg.Color);
            Assert.Contains(screen.txt_Tips.Text, content.Tips);
            pictures.Add(bg.Sprite);
            tips.Add(screen.txt_Tips.Text);
            Assert.True(screen.txttip!.Enabled);
            Assert.False(screen.BgFade!.Enabled);
            // BgFade is off during the count and comes on at its end, which makes it the signal to
            // wait for before the two-second closing time is measured.
            f.RunUntil(() => screen.BgFade.Enabled, 5, "the end of the count");
            f.Run(2.1);
            Assert.False(screen.Loading_BG.ActiveSelf);
        }
        Assert.True(pictures.Count >= 2);
        Assert.True(tips.Count >= 2);
    }

    [Fact]
    public void The_outfit_screens_continue_button_loads_the_gameplay_scene_behind_the_loading_screen()
    {
        // The splash is left running here, since the menu has to be reached by the normal start-up
        // path.
        using var f = AdsFixture.Start(prepare: s => s.SetInt(Playerprefz.COIN_TOTAL, 1250));
        var screen = LoadingScreen.instance!;
        // The menu scene becomes active while the loading screen still covers it, so the wait also
        // asks for the screen to be gone; otherwise the check after the press could see the old
        // loading.
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu" && !screen.Loading_BG.ActiveSelf, 30, "the menu");
        Assert.Equal("1250", f.Engine.Find("txt_Coins")!.GetComponent<UiText>()!.Text);

        // the outfit screen opens behind a compulsory interstitial; the press is the continue button's own
        f.Engine.FindFirst<M_MainMenu>()!.CallOfCharacterSelection();
        f.Frames(1);
        f.Engine.Find("ContinueBtn")!.GetComponent<UiButton>()!.Click();
        f.Frames(1);
        Assert.True(screen.Loading_BG.ActiveSelf);
        // The screen goes up first and the scene changes only later, so the menu is still active
        // here, with the rectangle banner showing over the wait.
        Assert.Equal("MainMenu", f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.Adapter.RectBannerAdActive);
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "New", 6, "the gameplay scene");
        Assert.True(screen.Loading_BG.ActiveSelf);
        f.Run(2.1);
        Assert.False(screen.Loading_BG.ActiveSelf);
        Assert.False(f.Adapter.RectBannerAdActive);
    }
}
