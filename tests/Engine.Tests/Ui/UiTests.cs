/*
 * Exercises the engine's touch interface through a headless host, checking which element receives
 * a touch and what its listeners hear. xUnit builds a new instance of the class for each test, so
 * the constructor supplies a separate engine with one root canvas. Tests place elements with the
 * Element and Button helpers, set touches on E.Input, then step the host so that a frame handles
 * them. Some go round the touch path by calling Click() or reading a computed rectangle directly.
 * The nested-canvas test builds its own host and shares none of this setup.
 */
using System.Numerics;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Ui;

public partial class UiTests
{
    readonly HeadlessHost _host = Make.Host();
    readonly SceneObject _canvas;
    GameEngine E => _host.Engine;

    public UiTests()
    {
        // At 1280 by 720 one screen pixel equals one canvas unit, so tests can use the same
        // numbers to place an element and to touch it.
        E.Device.ScreenWidth = 1280;
        E.Device.ScreenHeight = 720;
        _canvas = E.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
        UiRect.Of(_canvas);
    }

    /// <summary>
    /// Puts both anchors on the parent's zero corner, so the centre is measured from there and not
    /// from the parent's middle. Without a parent the element goes on the root canvas.
    /// </summary>
    UiRect Element(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = E.CreateObject(name, parent ?? _canvas);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.AnchoredPosition = center;
        r.SizeDelta = size;
        return r;
    }

    (UiButton Button, Func<int> Clicks) Button(string name, Vector2 center, SceneObject? parent = null)
    {
        var b = Element(name, center, new Vector2(200, 80), parent).Object.AddComponent<UiButton>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // The delegate reads the captured counter when it is called, so a test can take it once
        // and ask again after each tap.
        return (b, () => clicks);
    }

    /// <summary>
    /// Down and up fall in separate frames, so the press is seen as held before it ends. With
    /// liftAt the finger spends one more frame at the new point before it lifts.
    /// </summary>
    void Tap(Vector2 screen, Vector2? liftAt = null)
    {
        E.Input.SetTouch(0, screen);
        _host.Step();
        if (liftAt is { } l) { E.Input.SetTouch(0, l); _host.Step(); }
        E.Input.LiftTouch(0);
        _host.Step();
    }

    [Fact]
    public void A_click_that_begins_and_ends_within_one_frame_presses_and_releases_in_order_and_clicks()
    {
        var (b, clicks) = Button("Close", new(640, 360));
        var seen = new List<string>();
        b.onDown.AddListener(() => seen.Add("down"));
        b.onUp.AddListener(() => seen.Add("up"));
        b.onClick.AddListener(() => seen.Add("click"));
        // The touch begins and ends before any frame runs, so a single step has to deliver both
        // halves.
        E.Input.TapTouch(0, new(640, 360));
        _host.Step();
        Assert.Equal(new[] { "down", "up", "click" }, seen);
        Assert.False(b.IsHeld);
        // two quick clicks between frames are two clicks; the next frame sees no touch at all
        E.Input.TapTouch(0, new(640, 360));
        E.Input.TapTouch(1, new(650, 370));
        _host.Step();
        // One click from the first tap plus two from the pair, which use different touch ids and
        // both land inside the button.
        Assert.Equal(3, clicks());
        _host.Step();
        Assert.Equal(0, E.Input.TouchCount);
        Assert.Equal(3, clicks());
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_a_tap_beside_it_does_not()
    {
        var (b, clicks) = Button("Play", new(640, 360));
        int downs = 0, ups = 0;
        b.onDown.AddListener(() => downs++);
        b.onUp.AddListener(() => ups++);
        Tap(new(640, 360));
        Assert.Equal(1, clicks());
        Assert.Equal((1, 1), (downs, ups));
        // The button is 200 wide around x = 640 and so spans 540 to 740; 900 misses it.
        Tap(new(900, 360));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Holding_a_button_shows_it_held_and_sliding_off_before_lifting_cancels_the_click()
    {
        var (b, clicks) = Button("Brake", new(640, 360));
        // what the renderer reads: the button's element drawn pressed while it is held
        bool DrawnPressed()
        {
            var layout = E.Ui.Layout;
            for (int i = 0; i < layout.Count; i++) if (layout[i].Object == b.Object) return layout[i].Pressed;
            throw new InvalidOperationException("the button is not laid out");
        }
        // The helper reads the laid-out elements and throws if the button is not among them, so a
        // frame runs before the first query.
        _host.Step();
        Assert.False(DrawnPressed());
        E.Input.SetTouch(3, new(640, 360));
        _host.Step(5);
        Assert.True(b.IsHeld);
        Assert.True(DrawnPressed());
        // The finger leaves the button while still down, and a frame sees it there before the
        // lift. The release then happens outside, which ends the hold without a click.
        E.Input.SetTouch(3, new(1000, 100));
        _host.Step();
        E.Input.LiftTouch(3);
        _host.Step();
        Assert.False(b.IsHeld);
        Assert.False(DrawnPressed());
        Assert.Equal(0, clicks());
    }

    /// <summary>
    /// The button stays at canvas point (640, 360) while the screen changes. At 2560 by 1440 the
    /// scale is 2, so it is hit at pixel (1280, 720); at 640 by 360 the scale is a half and the
    /// pixel is (320, 180).
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360)]
    [InlineData(2560, 1440, 1280, 720)]
    [InlineData(640, 360, 320, 180)]
    public void Screen_pixels_are_scaled_to_canvas_units(int w, int h, float x, float y)
    {
        E.Device.ScreenWidth = w;
        E.Device.ScreenHeight = h;
        var (_, clicks) = Button("Play", new(640, 360));
        Tap(new(x, y));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_panel_on_top_blocks_the_buttons_under_it_until_it_closes()
    {
        var (_, clicks) = Button("Play", new(640, 360));
        // Added to the same canvas after the button, the panel lies over it and covers the full
        // 1280 by 720.
        var panel = Element("Panel", new(640, 360), new(1280, 720));
        panel.Object.AddComponent<UiImage>();
        Tap(new(640, 360));
        Assert.Equal(0, clicks());

        panel.Object.SetActive(false);
        Tap(new(640, 360));
        Assert.Equal(1, clicks());

        panel.Object.SetActive(true);
        // The panel is active again here, so the second click shows that an image which is no
        // raycast target lets the touch through.
        panel.Object.GetComponent<UiImage>()!.RaycastTarget = false;
        Tap(new(640, 360));
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top()
    {
        var (_, below) = Button("Below", new(640, 360));
        var top = E.CreateObject("Popup");
        top.AddComponent<Canvas>().SortOrder = 5;
        var (_, above) = Button("Above", new(640, 360), top);
        // Both canvases get a nonzero order, so the result rests on 5 beating 1 and not on a
        // default value.
        _canvas.GetComponent<Canvas>()!.SortOrder = 1;
        Tap(new(640, 360));
        Assert.Equal((0, 1), (below(), above()));
    }

    /// <summary>
    /// Neither canvas sets a sort order, which leaves creation order to decide between two buttons
    /// at the same point.
    /// </summary>
    [Fact]
    public void Canvases_of_equal_order_put_the_later_one_on_top()
    {
        var (_, first) = Button("First", new(640, 360));
        var second = E.CreateObject("Second");
        second.AddComponent<Canvas>();
        var (_, secondClicks) = Button("B", new(640, 360), second);
        Tap(new(640, 360));
        Assert.Equal((0, 1), (first(), secondClicks()));
    }

    [Fact]
    public void A_group_that_is_not_interactable_swallows_taps_and_a_non_blocking_one_lets_them_through()
    {
        var (_, below) = Button("Below", new(640, 360));
        var groupObj = Element("Group", new(640, 360), new(400, 400)).Object;
        var group = groupObj.AddComponent<CanvasGroup>();
        // The group's 400 by 400 rectangle starts at (440, 160), so (200, 200) inside it is canvas
        // point (640, 360), right over the button below.
        var (inner, innerClicks) = Button("Inner", new(200, 200), groupObj);
        group.Interactable = false;
        Tap(new(640, 360));
        Assert.Equal((0, 0), (below(), innerClicks()));
        // A direct Click() skips hit testing, yet the group's state still suppresses it.
        inner.Click();
        Assert.Equal(0, innerClicks());

        group.BlocksRaycasts = false;
        Tap(new(640, 360));
        Assert.Equal((1, 0), (below(), innerClicks()));

        // With both flags restored the inner button takes the tap, and the one below stays at its
        // single earlier click.
        group.Interactable = true;
        group.BlocksRaycasts = true;
        Tap(new(640, 360));
        Assert.Equal((1, 1), (below(), innerClicks()));
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_nothing()
    {
        var (b, clicks) = Button("Buy", new(640, 360));
        b.Interactable = false;
        Tap(new(640, 360));
        b.Click();
        Assert.Equal(0, clicks());
        Assert.False(b.IsHeld);
    }

    [Fact]
    public void A_slider_follows_the_finger_and_tells_its_listeners()
    {
        var r = Element("Volume", new(640, 360), new(400, 40));
        var s = r.Object.AddComponent<UiSlider>();
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The slider is 400 wide around x = 640, so it runs from 440 to 840, and a touch at 540
        // gives 100 / 400 = 0.25.
        E.Input.SetTouch(0, new(540, 360));
        _host.Step();
        Assert.Equal(0.25f, s.Value, 3);
        E.Input.SetTouch(0, new(1000, 360)); // past the end
        _host.Step();
        Assert.Equal(1f, s.Value);
        E.Input.LiftTouch(0);
        _host.Step();
        // Two values for two moves: the lift itself notifies nobody.
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        s.SetValueWithoutNotify(0.5f);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Anchors_lay_out_against_the_parent_and_place_at_centres_one_on_another()
    {
        var full = UiRect.Of(E.CreateObject("Full", _canvas));
        full.AnchorMin = Vector2.Zero; full.AnchorMax = Vector2.One; full.SizeDelta = Vector2.Zero;
        Assert.Equal(new RectF(0, 0, 1280, 720), full.CanvasRect);

        var corner = UiRect.Of(E.CreateObject("Corner", full.Object));
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 0);
        corner.Pivot = new Vector2(1, 0);
        corner.SizeDelta = new Vector2(100, 50);
        corner.AnchoredPosition = new Vector2(-10, 10);
        // The anchor and pivot are both the (1, 0) corner, so the right edge sits at 1280 - 10 =
        // 1270 and the left at 1270 - 100 = 1170.
        Assert.Equal(new RectF(1170, 10, 100, 50), corner.CanvasRect);

        var marker = Element("Marker", new(100, 100), new(20, 20));
        // The two elements have different parents and anchors, so the match must hold in canvas
        // space.
        marker.PlaceAt(corner);
        Assert.Equal(corner.CanvasCenter, marker.CanvasCenter);
    }

    [Fact]
    public void A_toast_shows_for_three_seconds_of_real_time_even_when_paused()
    {
        E.Clock.TimeScale = 0;
        _host.Step();
        E.Ui.ShowToast("Not enough coins", new(640, 600));
        // The two waits, 2.9 and then 0.2 seconds, fall either side of the three-second limit
        // while game time stands still.
        _host.StepSeconds(2.9);
        Assert.Single(E.Ui.Toasts);
        Assert.Equal("Not enough coins", E.Ui.Toasts[0].Text);
        _host.StepSeconds(0.2);
        Assert.Empty(E.Ui.Toasts);
    }

    [Fact]
    public void A_listener_can_remove_itself_while_the_click_is_handled()
    {
        var (b, clicks) = Button("Once", new(640, 360));
        int once = 0;
        Action? handler = null;
        // The lambda captures the variable, which holds this same delegate by the time a click
        // runs it, so RemoveListener gets the instance that was added.
        handler = () => { once++; b.onClick.RemoveListener(handler!); };
        b.onClick.AddListener(handler);
        b.Click(); b.Click();
        Assert.Equal(1, once);
        // The counter added by Button hears both clicks, so removing a listener during the first
        // must not disturb the others.
        Assert.Equal(2, clicks());
    }
}

/// <summary>
/// Checks that a touch reaches a button whose canvas is itself a child of another canvas. The
/// button sets only its size, and the screen size is left alone, so the tap at (640, 360) relies on
/// the engine's defaults centring the button there.
/// </summary>
public class NestedCanvasTests
{
    [Fact]
    public void A_button_on_a_canvas_inside_another_canvas_can_be_tapped()
    {
        var host = Make.Host();
        var e = host.Engine;
        var outer = e.CreateObject("Hud");
        outer.AddComponent<Canvas>();
        var inner = e.CreateObject("Popup", outer);
        inner.AddComponent<Canvas>().SortOrder = 2;
        var b = e.CreateObject("Ok", inner);
        var r = b.AddComponent<UiRect>();
        r.SizeDelta = new Vector2(200, 100);
        int clicks = 0;
        b.AddComponent<UiButton>().onClick.AddListener(() => clicks++);
        e.Input.SetTouch(0, new Vector2(640, 360));
        host.Step();
        e.Input.LiftTouch(0);
        host.Step();
        Assert.Equal(1, clicks);
    }
}
