/*
 * Checks the screen layout by the rectangles the UI really lays out: important parts must stay on
 * the canvas and keep a minimum gap between them. A test switches objects on, runs at least one
 * frame so that the layout takes them in, then reads rectangles through Drawn and compares them
 * with Gap or AllApart. DrivingScreenAt prepares the fullest driving screen for the tests that
 * vary the window size. The star burst is no UI element, so OnScreen projects it onto the canvas
 * before the same gap test is used.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Tests.Ads;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Scenes;

/// <summary>What a player must read at a glance stays uncovered: drawn rectangles of the panels, as laid out.</summary>
public sealed class HudLayoutTests
{
    /// <summary>
    /// In canvas units, the canvas being 720 high whatever the window. The failure messages call
    /// them px.
    /// </summary>
    const float MinGap = 8f;

    /// <summary>
    /// Fails with the given name when the object is missing, has no layout entry or is hidden, so a
    /// gap test can't pass because a part wasn't there. The result is only as fresh as the last
    /// frame run.
    /// </summary>
    static RectF Drawn(GameEngine e, SceneObject? o, string what)
    {
        Assert.NotNull(o);
        Assert.True(e.Ui.Layout.TryGet(o!, out var l), what + " is not drawn");
        Assert.True(l.Visible, what + " is not visible");
        return l.Rect;
    }

    // the space between two rectangles along the axis that separates them most; negative when they overlap
    static float Gap(RectF a, RectF b) => MathF.Max(
        MathF.Max(b.X - (a.X + a.W), a.X - (b.X + b.W)),
        MathF.Max(b.Y - (a.Y + a.H), a.Y - (b.Y + b.H)));

    /// <summary>
    /// Tests each pair once. For (0, 0, 100, 50) and (110, 0, 40, 50) Gap finds 10 across and -50
    /// down and returns the larger, 10, which passes; moved to X 105 the second is only 5 away and
    /// fails.
    /// </summary>
    static void AllApart(GameEngine e, SceneObject root, params string[] names)
    {
        var rects = names.Select(n => (n, r: Drawn(e, root.FindDeep(n), n))).ToArray();
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.True(Gap(rects[i].r, rects[j].r) >= MinGap,
                    $"{rects[i].n} {rects[i].r} and {rects[j].n} {rects[j].r} are {Gap(rects[i].r, rects[j].r)} px apart");
    }

    [Fact]
    public void The_ad_countdown_strip_covers_neither_the_arrow_the_distance_the_indicators_nor_the_speed()
    {
        using var f = AdsFixture.Start();
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 20, "the menu scene");
        f.Engine.Scenes.LoadScene("New");
        f.Frames(3);
        var gc = GameController.instance!;
        var dash = gc.UI_vehicles[1];
        // The dashboard, the warning and the arrow are switched on by hand, so the test needn't
        // wait for an ad or a route to bring them up together.
        dash.SetActive(true);
        var warning = f.Manager.AdShowPanelWarning!;
        warning.SetActive(true);
        f.Manager._TextWarning!.Text = "Ad will be shown in 4 Second";
        var nav = gc.NavSys!.GetComponent<Haulage.Game.Platform.Navigation.NavigationDisplay>()!;
        nav.Arrow!.Object.SetActive(true);
        // Layout is worked out during a frame, so one must run before the rectangles are read.
        f.Frames(1);

        var strip = Drawn(f.Engine, warning, "the ad countdown");
        // The text has a rectangle of its own; if it were wider than the strip, the gaps measured
        // from the strip would miss the overhang.
        Assert.True(Drawn(f.Engine, f.Manager._TextWarning.Object, "its text").W <= strip.W);
        var covered = new (string, SceneObject?)[]
        {
            ("the navigation", gc.NavSys), ("the arrow", nav.Arrow.Object), ("the distance", nav.DistanceText!.Object),
            ("the left indicator", gc.IndicatorLeftBtn), ("the right indicator", gc.IndicatorRightBtn),
            ("the speed", dash.Find("SpeedBacking")), ("the minimap", gc.MapRenderer!.Object),
        };
        foreach (var (what, o) in covered)
            Assert.True(Gap(strip, Drawn(f.Engine, o, what)) >= MinGap, $"the ad countdown {strip} covers {what}");
    }

    [Fact]
    public void The_completion_panel_keeps_its_buttons_and_figures_apart_and_the_offers_unlike_the_skip()
    {
        using var f = GameplayFixture.Start();
        var gc = f.GC;
        var comp = gc.Completion_Panel!;
        comp.SetActive(true);
        var box = comp.GetChild(0);
        // Shows all the box's children at once, including buttons that share a place. That is why
        // they are compared below in two separate sets, each with the same figures.
        foreach (var c in box.Children) c.SetActive(true);
        f.Host.Step(1);

        string[] figures = { "Title", "RewardCaption", "Reward", "BonusTotalCaption", "BonusTotal", "BonusCaption", "Bonus", "Time", "DoubleReward", "BonusButton" };
        // the skip offer and the end-of-level buttons share the bottom row, one set at a time
        AllApart(f.Engine, box, figures.Concat(new[] { "Skip", "NoThanks" }).ToArray());
        AllApart(f.Engine, box, figures.Concat(new[] { "Restart", "Home", "Next" }).ToArray());

        var colour = (string n) => box.FindDeep(n)!.GetComponent<UiImage>()!.Color;
        Assert.NotEqual(colour("DoubleReward"), colour("Skip"));
        Assert.DoesNotContain("BONUS AMOUNT", box.Find("BonusCaption")!.GetComponent<UiText>()!.Text);
    }
    // the bounding square of a sphere as the main camera draws it on the 1280×720 canvas; null behind the camera
    static RectF? OnScreen(GameEngine e, Vector3 centre, float radius)
    {
        // The field of view is in degrees, so multiplying by π/360 gives half the angle in
        // radians. At 60 degrees px is 360 / tan 30° ≈ 624, and a point 10 m ahead and 1 m to the
        // right lands at x ≈ 640 + 62 = 702.
        var cam = Camera.Main(e)!;
        var o = cam.Object;
        var d = centre - o.Position;
        float z = Vector3.Dot(d, o.Forward);
        // Also drops a sphere that reaches the near plane, which keeps z from coming close to zero
        // in the divisions below.
        if (z < cam.Near + radius) return null;
        float px = 360f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float x = 640f + Vector3.Dot(d, o.Right) / z * px, y = 360f - Vector3.Dot(d, o.Up) / z * px, r = radius / z * px;
        return new RectF(x - r, y - r, 2 * r, 2 * r);
    }

    [Theory]
    [InlineData(0f)]    // reached standing
    [InlineData(14f)]   // driven through at 50 km/h: the camera closes in on the star
    public void The_checkpoint_star_burst_stays_clear_of_the_arrow_and_the_distance(float speed)
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        var checkpoint = f.Level.CheckPointParent!.GetChild(0);
        // The heading is flattened to the ground, so moving along it doesn't change the truck's
        // height on a slope.
        var ahead = Vector3.Normalize(new Vector3(truck.Forward.X, 0, truck.Forward.Z));
        truck.Position = checkpoint.Position - ahead * 14f + new Vector3(0, 0.1f, 0);
        // A second's run 14 m short of the checkpoint lets the view settle before the two guidance
        // rectangles are read. They are read once and serve for the whole burst.
        f.StepSeconds(1.0);
        var nav = Drawn(f.Engine, f.GC.NavSys, "the navigation");
        var distance = Drawn(f.Engine, f.GC.NavSys!.GetComponent<Haulage.Game.Platform.Navigation.NavigationDisplay>()!.DistanceText!.Object, "the distance");
        truck.Position = checkpoint.Position + new Vector3(0, 0.1f, 0);
        bool seen = false, inView = false;
        for (double t = 0; t < 1.6; t += 1 / 60.0)
        {
            // The truck is moved by hand each frame: at 14 m/s this is about 0.23 m per step, and
            // at 0 it stays on the checkpoint.
            truck.Position += ahead * speed / 60f;
            f.Step();
            foreach (var star in f.Engine.Roots.Where(r => r.Name == "StarBurst" && r.ActiveSelf))
            {
                seen = true;
                foreach (var shape in star.Children)
                {
                    // as far as its longest ray reaches at its size now
                    float reach = shape.GetComponentsInChildren<Shape>().Max(x => MathF.Max(x.Size.X, x.Size.Y)) / 2 * shape.LocalScale.X;
                    // A shape behind or too near the camera has no square to test, so it is passed
                    // over and doesn't count as in view.
                    if (OnScreen(f.Engine, shape.Position, reach) is not { } s) continue;
                    // One shape whose whole square lies within the canvas, in one frame, is
                    // enough.
                    inView |= s.X > 0 && s.X + s.W < 1280 && s.Y > 0 && s.Y + s.H < 720;
                    Assert.True(Gap(s, nav) >= 0 && Gap(s, distance) >= 0, $"the star {s} covers the arrow {nav} or the distance {distance} at {t:0.00} s");
                }
            }
        }
        // Without these two checks the test would pass when no star appeared or when each one was
        // off screen, as the gap test would never have run on a visible one.
        Assert.True(seen, "no star burst");
        Assert.True(inView, "the star burst is never in view");
    }

    /// <summary>The driving screen of level 0 in a window of this size, every control and strip it can show switched on.</summary>
    static (AdsFixture f, (string, SceneObject?)[] parts) DrivingScreenAt(int width, int height)
    {
        var f = AdsFixture.Start();
        // The window size is set before the scenes load, so the level is built and laid out at
        // this size from the start.
        f.Engine.Device.ScreenWidth = width;
        f.Engine.Device.ScreenHeight = height;
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 20, "the menu scene");
        f.Engine.Scenes.LoadScene("New");
        // The scene name alone isn't enough to wait for: the controls and the player's truck are
        // both used below and needn't be there as soon as the scene is.
        f.RunUntil(() => f.Engine.FindFirst<Haulage.Game.Platform.Vehicle.DrivingControls>() != null && GameController.instance?.PlayerVehicle != null, 10, "the driving controls");
        var gc = GameController.instance!;
        var controls = f.Engine.FindFirst<Haulage.Game.Platform.Vehicle.DrivingControls>()!;
        gc.UI_vehicles[0].SetActive(true);
        var dash = gc.UI_vehicles[1];
        dash.SetActive(true);
        controls.ButtonsGroup!.SetActive(true);
        controls.PedalsGroup!.SetActive(true);
        f.Manager.AdShowPanelWarning!.SetActive(true);
        f.Manager._TextWarning!.Text = "Ad will be shown in 4 Second";
        gc.CheckPointImg!.SetActive(true);
        var nav = gc.NavSys!.GetComponent<Haulage.Game.Platform.Navigation.NavigationDisplay>()!;
        nav.Arrow!.Object.SetActive(true);
        gc.ShowZoneCountdown(4);
        f.Frames(2);
        // The labels matter beyond the messages: the caller merges parts by the ending " choice"
        // and by the names "arrow" and "distance", so renaming one changes which gaps are checked.
        var parts = new (string, SceneObject?)[]
        {
            ("banner", Banner(f)), ("distance", nav.DistanceText!.Object), ("zone count", gc.ZoneCountdown!.Object.Parent),
            ("pause", dash.Find("Pause")), ("camera", dash.FindDeep("Camera")), ("radio", dash.FindDeep("Radio")), ("lights", dash.FindDeep("Lights")), ("hazard", dash.FindDeep("Hazard")),
            ("wheel choice", dash.FindDeep("Steering")), ("buttons choice", dash.FindDeep("Buttons")), ("tilt choice", dash.FindDeep("Tilt")),
            ("left indicator", gc.IndicatorLeftBtn), ("right indicator", gc.IndicatorRightBtn), ("arrow", nav.Arrow.Object),
            ("minimap", gc.MapRenderer!.Object), ("horn", dash.Find("Horn")), ("speed", dash.Find("SpeedBacking")),
            ("ad countdown", f.Manager.AdShowPanelWarning), ("checkpoint picture", gc.CheckPointImg),
            ("steer left", controls.LeftButton!.Object), ("steer right", controls.RightButton!.Object), ("gas", controls.GasPedal!.Object),
            ("brake", controls.BrakePedal!.Object), ("hand brake", controls.HandBrakeButton!.Object),
        };
        // The fixture is still running when it is returned; the caller has to dispose it.
        return (f, parts);
    }

    /// <summary>The banner ad's strip as the network draws it.</summary>
    static SceneObject Banner(AdsFixture f)
    {
        var overlay = f.Network.CurrentOverlay;
        Assert.NotNull(overlay);
        // SingleOrDefault throws if two strips carry the name, so a doubled banner fails here too.
        var strip = overlay!.VisibleBanners().Select(overlay.StripOf).SingleOrDefault(o => o?.Name == "BannerAd");
        Assert.True(strip != null, "no banner on screen");
        return strip!;
    }

    /// <summary>
    /// Lists each child just before its own descendants. The object itself isn't included; callers
    /// that need it prepend it.
    /// </summary>
    static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// On the 720-high canvas these give widths from 900 (1280×1024) to 1280 (1280×720 and
    /// 1600×900).
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 1600, 900 }, { 1024, 600 }, { 1152, 720 }, { 1440, 900 }, { 1140, 720 }, { 1250, 720 }, { 800, 600 }, { 1280, 1024 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void In_a_window_of_any_usual_shape_the_driving_screen_keeps_every_control_on_screen_and_apart(int width, int height)
    {
        var (f, parts) = DrivingScreenAt(width, height);
        using var _ = f;
        // The canvas width follows the window's shape: 800×600 gives 720 × 800 / 600 = 960.
        float w = 720f * width / height;
        var rects = parts.Select(p => (p.Item1, r: Drawn(f.Engine, p.Item2, p.Item1))).ToList();
        // the three control method choices are one segmented row, 5 px apart by design, and the arrow and its
        // distance one guidance display
        void Join(string what, Func<string, bool> part)
        {
            // Replaces the matching rectangles by the one that encloses them, so they are no
            // longer compared with each other but still with the rest. ToArray is needed, as a
            // lazy query would run after RemoveAll and find nothing. Parts at X 10 and X 65, each
            // 50 wide, become one at X 10, 105 wide.
            var joined = rects.Where(p => part(p.Item1)).Select(p => p.r).ToArray();
            rects.RemoveAll(p => part(p.Item1));
            float rx = joined.Min(r => r.X), ry = joined.Min(r => r.Y);
            rects.Add((what, new RectF(rx, ry, joined.Max(r => r.X + r.W) - rx, joined.Max(r => r.Y + r.H) - ry)));
        }
        Join("control method row", n => n.EndsWith(" choice"));
        Join("guidance", n => n is "arrow" or "distance");
        foreach (var (n, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= 720, $"{n} {r} is off the {w:0}×720 canvas");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.True(Gap(rects[i].r, rects[j].r) >= MinGap,
                    $"at {width}×{height}: {rects[i].Item1} {rects[i].r} and {rects[j].Item1} {rects[j].r} are {Gap(rects[i].r, rects[j].r)} px apart");
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void In_a_window_of_any_usual_shape_the_pause_failure_completion_and_instruction_panels_stay_on_screen(int width, int height)
    {
        using var f = GameplayFixture.Start();
        f.Engine.Device.ScreenWidth = width;
        f.Engine.Device.ScreenHeight = height;
        float w = 720f * width / height;
        var gc = f.GC;
        // The search includes inactive objects, since the instruction panel may be hidden when the
        // level starts.
        var instruction = f.Engine.FindFirst<Haulage.Game.Missions.instrcutionPanel>(true)!.Panel!;
        // The failure panel is found by position, as the third child, so reordering that canvas's
        // children breaks this lookup.
        var fail = gc.OtherCanvas!.GetChild(2);
        var comp = gc.Completion_Panel!;
        gc.OtherCanvas.SetActive(true);
        // The panels are shown one at a time, each hidden again before the next, so a failure
        // belongs to the panel named in its message.
        foreach (var panel in new[] { gc.Pause_Panel!, fail, comp, instruction })
        {
            panel.SetActive(true);
            foreach (var c in panel.Children) c.SetActive(true);
            // The completion panel's contents sit one level deeper, inside its first child, so
            // switching on the panel's own children doesn't reach them.
            if (panel == comp) foreach (var c in comp.GetChild(0).Children) c.SetActive(true);
            f.Step(1);
            foreach (var o in Descendants(panel))
            {
                // Objects without a layout entry or hidden ones are skipped, unlike in Drawn,
                // because here no particular part is required.
                if (!f.Engine.Ui.Layout.TryGet(o, out var l) || !l.Visible) continue;
                var r = l.Rect;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= 720, $"at {width}×{height}: {panel.Name}/{o.Name} {r} is off the {w:0}×720 canvas");
            }
            panel.SetActive(false);
        }
        // Both panels may be up together here, as AllApart compares only names under one root and
        // never one panel with the other.
        comp.SetActive(true);
        fail.SetActive(true);
        f.Step(1);
        var box = comp.GetChild(0);
        AllApart(f.Engine, box, "Title", "Reward", "BonusTotal", "Bonus", "Time", "DoubleReward", "BonusButton", "Restart", "Home", "Next");
        AllApart(f.Engine, fail, "Title", "Reason", "RewardLabel", "Reward", "Time", "TotalLabel", "Total", "Restart", "Home");
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void In_a_window_of_any_usual_shape_the_banner_along_the_bottom_covers_nothing_of_the_walking_screen_or_the_panels(int width, int height)
    {
        var (f, _) = DrivingScreenAt(width, height);
        using var _f = f;
        var gc = GameController.instance!;
        var banner = Drawn(f.Engine, Banner(f), "the banner");
        // The canvas ends at 720; half a unit is allowed for rounding.
        Assert.True(banner.Y + banner.H >= 719.5f, $"the banner {banner} is not along the bottom edge");
        void Clear(SceneObject root, string where)
        {
            foreach (var o in Descendants(root).Prepend(root))
            {
                // Only buttons and texts with something in them must keep clear. Backgrounds and
                // pictures may run under the banner.
                if (o.GetComponent<UiButton>() == null && o.GetComponent<UiText>() is not { Text.Length: > 0 }) continue;
                if (!f.Engine.Ui.Layout.TryGet(o, out var l) || !l.Visible) continue;
                Assert.True(Gap(l.Rect, banner) >= MinGap, $"at {width}×{height}: the banner {banner} covers {where}/{o.Name} {l.Rect}");
            }
        }

        // on foot: the stick, the pause button, the hint, the arrow and the map
        gc.UI_vehicles[0].SetActive(false);
        gc.UI_vehicles[1].SetActive(false);
        gc.ThirdpersonUIOFF(true);
        gc.UI_TPControl[0].SetActive(true);
        f.Frames(1);
        foreach (var o in gc.UI_TPControl) Clear(o, "the walking screen");
        Clear(gc.NavSys!, "the navigation");

        var instruction = f.Engine.FindFirst<Haulage.Game.Missions.instrcutionPanel>(true)!.Panel!;
        gc.OtherCanvas!.SetActive(true);
        foreach (var panel in new[] { gc.Pause_Panel!, gc.OtherCanvas.GetChild(2), gc.Completion_Panel!, instruction })
        {
            panel.SetActive(true);
            // Everything below the panel is switched on, at any depth, so texts and buttons that
            // normally appear only in some outcomes are tested too.
            foreach (var c in Descendants(panel)) c.SetActive(true);
            f.Frames(1);
            Clear(panel, panel.Name);
            panel.SetActive(false);
        }
    }

    [Fact]
    public void Resizing_the_window_narrow_and_back_moves_the_indicators_and_the_ad_countdown_and_puts_them_back()
    {
        var (f, _) = DrivingScreenAt(1280, 720);
        using var _f = f;
        var gc = GameController.instance!;
        RectF Left() => Drawn(f.Engine, gc.IndicatorLeftBtn, "the left indicator");
        RectF Strip() => Drawn(f.Engine, f.Manager.AdShowPanelWarning, "the ad countdown");
        // These are values read at the wide size. Left and Strip read the layout anew at each
        // call, so the later calls show the state after the last frame.
        var (wideLeft, wideStrip) = (Left(), Strip());
        f.Engine.Device.ScreenWidth = 800;
        f.Engine.Device.ScreenHeight = 600;
        f.Frames(1);
        // At 800×600 the canvas narrows from 1280 to 960 units. The indicators must drop by more
        // than 50 units, which tells a real move from a small shift.
        Assert.True(Left().Y > wideLeft.Y + 50, "the indicators go under the arrow");
        Assert.True(Strip().Y < 400, "the ad countdown goes up");
        f.Engine.Device.ScreenWidth = 1280;
        f.Engine.Device.ScreenHeight = 720;
        f.Frames(1);
        // Exact equality, without a tolerance: a layout that adjusted its last positions instead
        // of working them out from the window size could drift and fail here.
        Assert.Equal(wideLeft, Left());
        Assert.Equal(wideStrip, Strip());
    }
}
