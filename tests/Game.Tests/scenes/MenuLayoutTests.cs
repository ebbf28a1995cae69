using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Menus;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.Ads;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Scenes;

/// <summary>The menu's screens as laid out in windows of every usual shape: what a player reads and presses stays on screen and apart.</summary>
public sealed class MenuLayoutTests
{
    const float MinGap = 8f;

    static float Gap(RectF a, RectF b) => MathF.Max(
        MathF.Max(b.X - (a.X + a.W), a.X - (b.X + b.W)),
        MathF.Max(b.Y - (a.Y + a.H), a.Y - (b.Y + b.H)));

    static bool Inside(SceneObject o, SceneObject top)
    {
        for (var p = o.Parent; p != null && p != top; p = p.Parent) if (p.GetComponent<UiButton>() != null) return true;
        return false;
    }

    /// <summary>
    /// Two parts placed against each other by the screen: their nearest common parent is the screen itself or a
    /// container that arranges them. Inside a widget of fixed size (a card, the coin box, a promotion) the
    /// arrangement is the widget's own and does not change with the window; one inside the other is part of it.
    /// </summary>
    static bool PlacedApart(SceneObject a, SceneObject b, SceneObject root)
    {
        var above = new HashSet<SceneObject>();
        for (var p = a; p != null; p = p.Parent) above.Add(p);
        var common = b;
        while (common != null && !above.Contains(common)) common = common.Parent;
        return common != a && common != b && (common == root || common?.GetComponent<UiContainer>() != null);
    }

    static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>Every button, slider and text drawn under <paramref name="root"/>, as laid out; a text on a button is part of it.</summary>
    static List<(SceneObject o, RectF r, bool control)> Parts(GameEngine e, SceneObject root)
    {
        var parts = new List<(SceneObject o, RectF r, bool control)>();
        foreach (var o in Descendants(root).Prepend(root))
        {
            if (!o.ActiveInHierarchy || !e.Ui.Layout.TryGet(o, out var l) || !l.Visible) continue;
            bool control = o.GetComponent<UiButton>() != null || o.GetComponent<UiSlider>() != null;
            bool text = o.GetComponent<UiText>() is { Text.Length: > 0 } && !Inside(o, root);
            if (control || text) parts.Add((o, l.Rect, control));
        }
        return parts;
    }

    static void ClearOf(RectF banner, List<(SceneObject o, RectF r, bool control)> parts, string where)
    {
        foreach (var (o, r, _) in parts) Assert.True(Gap(r, banner) >= MinGap, $"{where}: the banner {banner} covers {o.Name} {r}");
    }

    /// <summary>
    /// Every part lies on the canvas and clear of the banner by <see cref="MinGap"/>; of those the screen places
    /// against each other, buttons and sliders keep <see cref="MinGap"/> from each other and from texts, and no
    /// two texts overlap.
    /// </summary>
    static void OnScreenAndApart(GameEngine e, SceneObject root, RectF banner, string where)
    {
        float w = 720f * e.Device.ScreenWidth / e.Device.ScreenHeight;
        var parts = Parts(e, root);
        foreach (var (o, r, _) in parts)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w + 0.01f && r.Y + r.H <= 720, $"{where}: {o.Name} {r} is off the {w:0}×720 canvas");
        ClearOf(banner, parts, where);
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i], parts[j]);
                if (!PlacedApart(a.o, b.o, root)) continue;
                float need = a.control || b.control ? MinGap : 0f;
                Assert.True(Gap(a.r, b.r) >= need, $"{where}: {a.o.Name} {a.r} and {b.o.Name} {b.r} are {Gap(a.r, b.r)} apart");
            }
    }

    /// <summary>The game started as a player starts it, in a window of this size.</summary>
    static AdsFixture StartedAt(int width, int height, Action<IKeyValueStore>? prepare = null)
    {
        var f = AdsFixture.Start(prepare: prepare);
        f.Engine.Device.ScreenWidth = width;
        f.Engine.Device.ScreenHeight = height;
        return f;
    }

    static void ReachMenu(AdsFixture f) =>
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == MainMenuScene.Name && !LoadingScreen.instance!.Loading_BG.ActiveSelf, 30, "the menu");

    /// <summary>In the menu with its banner along the bottom, the consent answered.</summary>
    static AdsFixture MenuAt(int width, int height, Action<IKeyValueStore>? prepare = null)
    {
        var f = StartedAt(width, height, s =>
        {
            s.SetInt("GDPR", 10);
            prepare?.Invoke(s);
        });
        ReachMenu(f);
        return f;
    }

    /// <summary>The banner's strip as laid out now: the ads a screen change asked for are closed first.</summary>
    static RectF Banner(AdsFixture f)
    {
        f.Frames(2);
        while (f.Showing != null) f.CloseAd();
        var overlay = f.Network.CurrentOverlay!;
        var strip = overlay.VisibleBanners().Select(overlay.StripOf).SingleOrDefault(o => o?.Name == "BannerAd");
        Assert.True(strip != null, "no banner on screen");
        f.Frames(1);
        Assert.True(f.Engine.Ui.Layout.TryGet(strip!, out var l) && l.Visible, "the banner is not drawn");
        return l.Rect;
    }

    static void Check(AdsFixture f, string state)
    {
        var banner = Banner(f);
        OnScreenAndApart(f.Engine, new MenuScreens(f.Engine).Menu.Current!, banner, $"at {f.Engine.Device.ScreenWidth}×{f.Engine.Device.ScreenHeight}, {state}");
    }

    [Theory]
    [MemberData(nameof(HudLayoutTests.WindowSizes), MemberType = typeof(HudLayoutTests))]
    public void In_a_window_of_any_usual_shape_every_menu_screen_keeps_its_controls_on_screen_apart_and_clear_of_the_banner(int width, int height)
    {
        using var f = MenuAt(width, height, s => s.SetInt("Unlocked_Planes1", 1));
        var screens = new MenuScreens(f.Engine);
        var menu = screens.Menu;
        Check(f, "the main panel");
        menu.CallOfMode();
        Check(f, "the modes with a video offer");
        screens.Modes.ModeSelect(0);
        menu.CallOfLvl();
        Check(f, "the level grid with a video offer");
        menu.CallOfTruckSelection();
        Check(f, "the truck selected");
        screens.Trucks.next();
        Check(f, "a truck owned");
        screens.Trucks.next();
        screens.Trucks.unlock();
        Assert.True(screens.Trucks.ShortfallTxt!.Object.ActiveInHierarchy);
        Check(f, "a locked truck with too few coins");
        menu.CallOfCharacterSelection();
        Check(f, "the outfit on show");
        screens.Outfit.callofboots();
        screens.Outfit.Next();
        screens.Outfit.unlockObject();
        Assert.True(screens.Outfit.ShortfallTxt!.Object.ActiveInHierarchy);
        Check(f, "a locked item with too few coins");
        f.Engine.Store.SetInt("BodyUnlock12", 1);
        screens.Outfit.Next();
        Assert.True(screens.Outfit.WearBtn!.ActiveInHierarchy);
        Check(f, "an item owned, not worn");
        menu.CallOfSetting();
        Check(f, "the settings");
        menu.CallOfExit();
        Check(f, "the exit question");
        f.Engine.Device.OpenUrl("https://play.google.com/store/apps/details?id=com.example.cargo.ship.captain.simulator");
        var banner = Banner(f);
        var address = f.Engine.FindFirst<AddressPanel>()!.Panel!;
        Assert.True(address.ActiveInHierarchy);
        OnScreenAndApart(f.Engine, address, banner, $"at {width}×{height}, a link that did not open");
    }

    [Theory]
    [MemberData(nameof(HudLayoutTests.WindowSizes), MemberType = typeof(HudLayoutTests))]
    public void In_a_window_of_any_usual_shape_the_banner_covers_nothing_of_the_loading_screen(int width, int height)
    {
        using var f = StartedAt(width, height);
        var screen = LoadingScreen.instance!;
        f.RunUntil(() => screen.Loading_BG.ActiveSelf && screen.txt_Tips.Text.Length > 0, 30, "the first loading screen with a tip");
        var banner = Banner(f);
        Assert.True(screen.Loading_BG.ActiveSelf, "the loading ended before the banner was seen");
        var parts = Parts(f.Engine, screen.Loading_BG);
        foreach (var bar in new[] { screen.LongFillbar.Object, screen.Loading_BG.Find("LongTrack")! })
        {
            Assert.True(f.Engine.Ui.Layout.TryGet(bar, out var l) && l.Visible, bar.Name + " is not drawn");
            parts.Add((bar, l.Rect, false));
        }
        Assert.Contains(parts, p => p.o == screen.txt_percent.Object);
        ClearOf(banner, parts, $"at {width}×{height}, the loading screen");
    }

    [Theory]
    [MemberData(nameof(HudLayoutTests.WindowSizes), MemberType = typeof(HudLayoutTests))]
    public void In_a_window_of_any_usual_shape_the_consent_bar_keeps_its_text_and_buttons_on_screen(int width, int height)
    {
        using var f = StartedAt(width, height);
        ReachMenu(f);
        var bar = f.Manager.GDPRPanel!;
        Assert.True(bar.ActiveInHierarchy);
        f.Frames(1);
        OnScreenAndApart(f.Engine, bar, Banner(f), $"at {width}×{height}, the consent bar");
    }
}
