using System.Numerics;

namespace Haulage.Engine.Tests.Ui;

/// <summary>Turned, scaled and faded elements: a tap lands on what is drawn, worked out from the one layout pass.</summary>
public partial class UiTests
{
    /// <summary>A point turned clockwise on screen (y down) about another.</summary>
    static Vector2 Turn(Vector2 p, Vector2 about, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = p - about;
        return about + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    UiElementLayout LayoutOf(UiRect r)
    {
        Assert.True(E.Ui.Layout.TryGet(r, out var l), $"{r.Name} is not laid out");
        return l;
    }

    [Fact]
    public void A_turned_button_inside_a_turned_parent_is_pressed_where_it_is_drawn()
    {
        // a dial turned 30°, and on it a needle turned a further 45° about its own centre, 150 to the right of the dial's
        var dial = Element("Dial", new(640, 360), new(100, 100));
        dial.Angle = 30;
        var needle = UiRect.Of(E.CreateObject("Needle", dial.Object));
        needle.AnchoredPosition = new Vector2(150, 0);
        needle.SizeDelta = new Vector2(200, 80);
        needle.Angle = 45;
        int clicks = 0;
        needle.Object.AddComponent<UiButton>().onClick.AddListener(() => clicks++);

        // laid out at once, without a frame: the centre swings with the dial, the corners turn 75° in all
        var l = LayoutOf(needle);
        var centre = Turn(new(790, 360), new(640, 360), 30);
        Near(centre, l.Center);
        Near(centre + Turn(new(100, -40), Vector2.Zero, 75), l.TopRight);
        Assert.Equal(75f, l.Angle, 3);
        Assert.Equal(new RectF(690, 320, 200, 80), needle.CanvasRect); // the unturned rectangle stays as it was

        Tap(l.Center);
        Assert.Equal(1, clicks);

        // near the drawn top-right corner, which the unturned rectangle does not hold
        var corner = Vector2.Lerp(l.Center, l.TopRight, 0.9f);
        Assert.False(needle.CanvasRect.Contains(corner));
        Tap(corner);
        Assert.Equal(2, clicks);

        // inside the unturned rectangle, beside the drawn one
        var beside = new Vector2(880, 330);
        Assert.True(needle.CanvasRect.Contains(beside));
        Tap(beside);
        Assert.Equal(2, clicks);

        // lifted beside it after pressing it: no click
        Tap(l.Center, liftAt: beside);
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1.5f)]      // grown by itself
    [InlineData(20f, 2f, -35f, 1f)]     // turned and grown by the parent, turned back part way by itself
    [InlineData(90f, 1f, 90f, 0.5f)]    // half a turn in all, shrunk by itself
    public void A_button_takes_taps_just_inside_its_drawn_corners_and_none_just_outside(float parentAngle, float parentScale, float ownAngle, float ownScale)
    {
        var panel = Element("Panel", new(600, 340), new(300, 300));
        panel.Angle = parentAngle;
        panel.Object.LocalScale = new Vector3(parentScale, parentScale, 1);
        var (b, clicks) = Button("Ok", new(190, 160), panel.Object);
        var r = b.Object.GetComponent<UiRect>()!;
        r.Angle = ownAngle;
        b.Object.LocalScale = new Vector3(ownScale, ownScale, 1);

        var l = LayoutOf(r);
        float k = parentScale * ownScale;
        Assert.Equal(200 * k, Vector2.Distance(l.TopLeft, l.TopRight), 2);
        Assert.Equal(80 * k, Vector2.Distance(l.TopRight, l.BottomRight), 2);
        var corners = new[] { l.TopLeft, l.TopRight, l.BottomRight, l.BottomLeft };
        foreach (var c in corners) Tap(Vector2.Lerp(l.Center, c, 0.9f));
        Assert.Equal(4, clicks());
        foreach (var c in corners) Tap(Vector2.Lerp(l.Center, c, 1.05f));
        Assert.Equal(4, clicks());
    }

    [Fact]
    public void A_slider_turned_upright_follows_the_finger_along_its_own_length()
    {
        var r = Element("Volume", new(640, 360), new(400, 40));
        r.Angle = 90; // its start now at the top
        var s = r.Object.AddComponent<UiSlider>();
        E.Input.SetTouch(0, new(640, 260));
        _host.Step();
        Assert.Equal(0.25f, s.Value, 3);
        E.Input.SetTouch(0, new(640, 510));
        _host.Step();
        Assert.Equal(0.875f, s.Value, 3);
        E.Input.LiftTouch(0);
        _host.Step();
    }

    [Theory]
    // groups: on the root above the canvas, and on the panel holding the button
    [InlineData(1f, true, true, 1f, true, true, 1f, true)]
    [InlineData(0.5f, true, true, 0.5f, true, true, 0.25f, true)]
    [InlineData(0.5f, false, true, 1f, true, true, 0.5f, false)]     // not interactable above the canvas: taps swallowed
    [InlineData(1f, true, true, 0.2f, true, false, 0.2f, false)]      // lets taps through
    [InlineData(0f, true, true, 1f, true, true, 0f, true)]            // faded out: not drawn, yet fading alone locks nothing
    public void Canvas_groups_above_and_inside_a_canvas_fade_and_lock_what_they_hold(
        float outerAlpha, bool outerInteractable, bool outerBlocks, float innerAlpha, bool innerInteractable, bool innerBlocks,
        float alpha, bool pressable)
    {
        var menu = E.CreateObject("Menu");
        var outer = menu.AddComponent<CanvasGroup>();
        (outer.Alpha, outer.Interactable, outer.BlocksRaycasts) = (outerAlpha, outerInteractable, outerBlocks);
        var canvas = E.CreateObject("MenuCanvas", menu);
        canvas.AddComponent<Canvas>().SortOrder = 3;
        var panel = UiRect.Of(E.CreateObject("Panel", canvas));
        panel.SizeDelta = new Vector2(600, 400);
        var inner = panel.Object.AddComponent<CanvasGroup>();
        (inner.Alpha, inner.Interactable, inner.BlocksRaycasts) = (innerAlpha, innerInteractable, innerBlocks);
        var (b, clicks) = Button("Play", new(300, 200), panel.Object);

        var l = LayoutOf(b.Object.GetComponent<UiRect>()!);
        Assert.Equal(alpha, l.Alpha, 4);
        Assert.Equal(pressable, l.Interactable);
        Assert.Equal(alpha > 0.002f, l.Visible);
        Assert.Equal(outerBlocks && innerBlocks, l.BlocksRaycasts);
        Tap(l.Center);
        Assert.Equal(pressable ? 1 : 0, clicks());
    }

    [Fact]
    public void Canvases_are_drawn_by_sort_order_then_scene_order_and_a_canvas_inside_another_in_its_own_turn()
    {
        _canvas.SetActive(false);
        SceneObject NewCanvas(string name, int order, SceneObject? parent = null)
        {
            var o = E.CreateObject(name, parent);
            o.AddComponent<Canvas>().SortOrder = order;
            return o;
        }
        void Leaf(string name, SceneObject parent) => UiRect.Of(E.CreateObject(name, parent));

        var a = NewCanvas("A", 1);
        Leaf("X", a);
        var nested = NewCanvas("N", 0, a);
        Leaf("W", nested);
        var group = E.CreateObject("NoRect", a); // an object without a rectangle passes its children through
        Leaf("Y", group);
        var b = NewCanvas("B", 0);
        Leaf("Z", b);
        var c = NewCanvas("C", 1);
        Leaf("V", c);
        Leaf("V2", c);

        string Order()
        {
            var layout = E.Ui.Layout;
            var names = new List<string>();
            for (int i = 0; i < layout.Count; i++) names.Add(layout[i].Object.Name);
            return string.Join(" ", names);
        }
        Assert.Equal("W Z X Y V V2", Order());

        c.GetChild(0).SetActive(false);
        b.GetComponent<Canvas>()!.SortOrder = 2;
        Assert.Equal("W X Y V2 Z", Order());
        Assert.False(E.Ui.Layout.TryGet(c.GetChild(0), out _));
    }

    [Fact]
    public void A_frame_lays_the_interface_out_once_for_its_drawing_and_the_next_frames_touches()
    {
        var (button, clicks) = Button("Go", new(640, 360));
        E.Frame(1 / 60.0);
        long passes = E.Ui.Layout.Passes;

        // the host draws, a finger lands, and the next frame dispatches it: all on the end-of-frame pass
        Assert.True(E.Ui.Layout.TryGet(button.Object, out var drawn));
        E.Input.SetTouch(1, drawn.Center);
        E.Frame(1 / 60.0);
        Assert.Equal(passes + 1, E.Ui.Layout.Passes);
        E.Input.LiftTouch(1);
        E.Frame(1 / 60.0);
        Assert.Equal(1, clicks());
    }
}
