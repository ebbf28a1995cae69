/*
 * Plays the booted game for 20,000 frames with an autopilot and checks where and when
 * interstitials appear and what the banner covers. Each frame the test steps the fixture, compares
 * visible banners with the laid-out interface while a level is being driven, and records each
 * newly shown interstitial with its game time. The assertions come after the loop, so a failing
 * run still writes its whole log.
 */
using Haulage.Game.Ads.Network;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Engine;
using Haulage.Game.Services;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Scenes;
using Xunit.Abstractions;

namespace Haulage.Game.Tests.Ads;

/// <summary>
/// The desktop game as a player meets it on a first launch: booted with the desktop's own pace, the autopilot
/// going through the menus and playing level after level, every ad the network can fill filled at once.
/// </summary>
public sealed class DesktopPacePlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// 20,000 frames of 0.04 s make about 800 s of play. With the breaks below, interstitials can
    /// come at 180, 420 and 660 s at the earliest, so at most about three are expected.
    /// </summary>
    const double FrameSeconds = 0.04;
    const double BreakBeforeFirst = 180, BreakBetween = 240;

    /// <summary>What the player had on screen when an interstitial came.</summary>
    sealed record Shown(double GameSeconds, int Frame, string Where);

    /// <summary>
    /// True only while the player is driving: a result on screen or a raised loading panel rules it
    /// out. A missing loading screen gives null, which counts as not loading.
    /// </summary>
    static bool PlayingALevel(AdsFixture f) =>
        f.Engine.Scenes.ActiveSceneName == GameplayScene.Name
        && GameController.instance is { } gc && !gc.ResultShown
        && LoadingScreen.instance?.Loading_BG?.ActiveSelf != true;

    /// <summary>
    /// Asks the layout and not the object's active flag, so it tells what is really laid out and
    /// visible. On false the rectangle is left at its default and must not be used.
    /// </summary>
    static bool Drawn(AdsFixture f, SceneObject? o, out RectF rect)
    {
        rect = default;
        if (o == null || !f.Engine.Ui.Layout.TryGet(o, out var l) || !l.Visible) return false;
        rect = l.Rect;
        return true;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: a button
    /// ending at 630 is clear of a banner starting there.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void Over_twenty_thousand_frames_of_play_interstitials_come_only_between_levels_four_minutes_apart_and_the_banner_covers_nothing_of_the_driving_screen()
    {
        using var f = AdsFixture.Start(defaultRemoteConfig: Path.Combine(ContentPaths.Root, "desktop-pace.json"));
        Assert.True(f.Manager.interBetweenLevelsOnly);
        var pilot = f.Engine.CreateObject("Autopilot");
        // The autopilot has to outlive the scene changes between menus and levels.
        pilot.DontDestroyOnLoad = true;
        pilot.AddComponent<Autopilot>();
        f.Host.FrameTime = FrameSeconds;

        var shown = new List<Shown>();
        FullScreenAd? last = null;
        bool counted = false;
        int bannerOver = 0, guidanceWithBanner = 0;
        for (int frame = 1; frame <= 20_000; frame++)
        {
            f.Frames(1);
            // Latched, so a countdown panel seen in a single frame is enough to fail the test at
            // the end.
            counted |= f.Manager.AdShowPanelWarning!.ActiveSelf;
            if (PlayingALevel(f) && f.Network.CurrentOverlay is { } overlay
                && GameController.instance?.NavSys?.GetComponent<NavigationDisplay>() is { } nav)
                foreach (var view in overlay.VisibleBanners())
                {
                    if (!Drawn(f, overlay.StripOf(view), out var banner)) continue;
                    // Shows that banner and guidance really were on screen together; without this
                    // count, zero overlaps could just mean that no banner ever came.
                    if (Drawn(f, nav.Arrow?.Object, out _) || Drawn(f, nav.DistanceText?.Object, out _)) guidanceWithBanner++;
                    // nothing a player reads or presses under it: the arrow, its distance, the speed, every button
                    var layout = f.Engine.Ui.Layout;
                    for (int i = 0; i < layout.Count; i++)
                    {
                        ref readonly var e = ref layout[i];
                        // Keeps what a player could read or press: visible, not nearly
                        // transparent, and either a button or a non-empty text.
                        if (!e.Visible || e.Alpha < 0.1f || (e.Button == null && e.Text is not { Text.Length: > 0 })) continue;
                        // The overlay's own elements are skipped, since the banner would otherwise
                        // collide with itself.
                        if (e.Object.IsChildOf(overlay.Object) || !Overlap(banner, e.Rect)) continue;
                        // Every overlap is counted, but only the first is written out, to keep the
                        // log short.
                        if (bannerOver++ == 0) output.WriteLine($"frame {frame}: the banner {banner} over {e.Object.Name} {e.Rect}");
                    }
                }
            var ad = f.Showing;
            // An interstitial stays up for many frames; comparing with the last frame's ad records
            // it once, with the place where it first appeared.
            if (ad is InterstitialAd && ad != last)
            {
                var gc = GameController.instance;
                string where = PlayingALevel(f) ? "in a level"
                    : gc != null && gc.ResultShown ? "over a level's result" : "outside a level (" + f.Engine.Scenes.ActiveSceneName + ")";
                shown.Add(new Shown(f.Engine.Clock.GameTime, frame, where));
                output.WriteLine($"interstitial at {f.Engine.Clock.GameTime:F1} s of play, frame {frame}: {where}");
            }
            last = ad;
        }

        var completed = f.Engine.Game().Analytics.App.Recent.Count(e => e.Name == "level" && e.ParameterName == "complete");
        output.WriteLine($"{completed} levels completed in {f.Engine.Clock.GameTime:F0} s of play");
        Assert.True(completed >= 3, "the autopilot played on through the levels");
        Assert.False(counted, "an ad countdown in the middle of a drive");
        output.WriteLine($"{guidanceWithBanner} frames of guidance with a banner on screen");
        Assert.True(guidanceWithBanner > 5_000, $"a banner beside the guidance in only {guidanceWithBanner} frames");
        Assert.Equal(0, bannerOver);
        // The checks below would pass on an empty list or fail on its first index, so there must
        // be at least one interstitial.
        Assert.NotEmpty(shown);
        Assert.DoesNotContain(shown, s => s.Where == "in a level");
        Assert.True(shown[0].GameSeconds >= BreakBeforeFirst, $"the first interstitial after {shown[0].GameSeconds:F0} s");
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i].GameSeconds - shown[i - 1].GameSeconds >= BreakBetween,
                $"interstitials at {shown[i - 1].GameSeconds:F0} s and {shown[i].GameSeconds:F0} s");
    }
}
