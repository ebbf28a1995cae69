/*
 * Checks the factory methods of Build, which create scene objects with their components already
 * set up: canvases, UI elements, shapes and wheels. The results are compared with hand-made
 * components, with rectangles worked out in canvas units, and with a real tap sent through the
 * input. The factories are imported statically, so a call such as Canvas(...) is the factory while
 * GetComponent<Canvas>() names the component type.
 */
using System.Numerics;
using Haulage.Engine.Tests.Support;
using static Haulage.Engine.Build;

namespace Haulage.Engine.Tests.Building;

public class BuildTests
{
    // the screen is 1280×720 unless told otherwise, so one canvas unit is a pixel
    readonly HeadlessHost _host = Make.Host();
    /// <summary>
    /// The shared parent of the UI elements, a root canvas with sort order 3.
    /// </summary>
    readonly SceneObject _canvas;
    GameEngine E => _host.Engine;

    public BuildTests() => _canvas = Canvas(E, "Canvas", sortOrder: 3);

    void Tap(Vector2 screen)
    {
        // The finger is down for one frame and lifted for the next, so the UI sees both the press
        // and the release that make a click.
        E.Input.SetTouch(0, screen);
        _host.Step();
        E.Input.LiftTouch(0);
        _host.Step();
    }

    [Fact]
    public void Canvases_are_made_at_the_root_or_under_a_parent_with_their_sort_order()
    {
        var inner = Canvas(_canvas, "Inner", sortOrder: 7);
        Assert.Null(_canvas.Parent);
        Assert.Equal(3, _canvas.GetComponent<Canvas>()!.SortOrder);
        Assert.Same(_canvas, inner.Parent);
        Assert.Equal(7, inner.GetComponent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void Options_left_out_keep_the_components_own_defaults()
    {
        var bare = Image(_canvas, "Bare").GetComponent<UiRect>()!;
        // The same component added without any factory. Comparing against it, not against fixed
        // numbers, keeps the test right when the defaults change.
        var byHand = E.CreateObject("ByHand", _canvas).AddComponent<UiRect>();
        Assert.Equal((byHand.AnchorMin, byHand.AnchorMax, byHand.Pivot, byHand.SizeDelta), (bare.AnchorMin, bare.AnchorMax, bare.Pivot, bare.SizeDelta));
        var picture = bare.GetComponent<UiImage>()!;
        Assert.Equal((new Vector4(1, 1, 1, 1), true, false), (picture.Color, picture.RaycastTarget, picture.Round));
        var text = Text(_canvas, "Caption", "hi");
        Assert.Equal((28, TextAlign.Center, new Vector4(1, 1, 1, 1)), (text.FontSize, text.Align, text.Color));

        var world = E.CreateObject("World");
        var box = Box(world, "Crate").GetComponent<Shape>()!;
        var plain = new Shape();
        Assert.Equal((plain.Size, plain.Color, false, false, 0f), (box.Size, box.Color, box.Emissive, box.Static, box.CullDistance));
    }

    [Fact]
    public void Elements_sit_where_their_anchor_pivot_position_and_size_put_them()
    {
        // The canvas origin is at the bottom left and y grows upwards. The element's right edge is
        // at 1280 - 20, so with 200 of width it begins at 1060, and its bottom is at 10.
        var corner = Rect(_canvas, "Corner", anchor: new(1, 0), position: new(-20, 10), size: new(200, 50), pivot: new(1, 0));
        // Between stretched anchors the size is added to the parent's: width 1280 + 0. The pivot
        // at the top hangs the 64 high strip from 720 down to 656.
        var strip = Image(_canvas, "Strip", anchor: new(0, 1), anchorMax: new(1, 1), pivot: new(0.5f, 1), size: new(0, 64));
        // A negative size shrinks a stretched element evenly about its centre: 1280 - 40 = 1240
        // wide from x = 20, and 64 - 10 = 54 high from y = 656 + 5 = 661.
        var inset = Text(strip, "Inset", "x", anchor: Vector2.Zero, anchorMax: Vector2.One, size: new(-40, -10));
        var cover = Panel(strip, "Cover");

        Assert.Equal(new RectF(1060, 10, 200, 50), corner.GetComponent<UiRect>()!.CanvasRect);
        Assert.Equal(new RectF(0, 656, 1280, 64), strip.GetComponent<UiRect>()!.CanvasRect);
        Assert.Equal(new RectF(20, 661, 1240, 54), inset.GetComponent<UiRect>()!.CanvasRect);
        Assert.Equal(strip.GetComponent<UiRect>()!.CanvasRect, cover.GetComponent<UiRect>()!.CanvasRect);
    }

    [Fact]
    public void Fill_rect_turns_an_existing_element_into_one_that_covers_its_parent()
    {
        var box = Rect(_canvas, "Box", anchor: Vector2.Zero, position: new(300, 200), size: new(400, 100), pivot: Vector2.Zero);
        var inner = Rect(box, "Inner", position: new(5, 5), size: new(10, 10));
        var rect = inner.GetComponent<UiRect>()!;
        // The existing UiRect is changed and returned. A second one beside it would leave two
        // layouts on one object, hence the single component checked next.
        Assert.Same(rect, FillRect(inner));
        Assert.Single(inner.Components);
        Assert.Equal(new RectF(300, 200, 400, 100), rect.CanvasRect);
    }

    [Fact]
    public void A_button_is_clicked_by_a_tap_and_shows_its_label_in_a_child_that_covers_it()
    {
        int clicks = 0;
        var b = Button(_canvas, "Play", "PLAY", anchor: Vector2.Zero, position: new(640, 360), size: new(200, 80),
            onClick: () => clicks++, labelSize: 30, labelColor: new Vector4(0, 0, 0, 1));
        var label = b.Object.GetChild(0);
        var text = label.GetComponent<UiText>()!;
        Assert.Equal(("Label", "PLAY", 30, new Vector4(0, 0, 0, 1)), (label.Name, text.Text, text.FontSize, text.Color));
        Assert.Equal(b.GetComponent<UiRect>()!.CanvasRect, label.GetComponent<UiRect>()!.CanvasRect);
        // Without a label text no child is made.
        Assert.Equal(0, Button(_canvas, "Blank", anchor: Vector2.Zero).Object.ChildCount);

        // The middle of the screen lies inside the button. The tap has to reach the button
        // although its label covers it.
        Tap(new(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_wheel_rolls_about_its_parents_x_axis()
    {
        var truck = E.CreateObject("Truck");
        var wheel = Wheel(truck, "Wheel", new Vector3(1, 0.5f, 2), diameter: 1.1f, width: 0.4f);
        var shape = wheel.GetComponent<Shape>()!;
        // The shape's size is diameter, width, diameter, because the width runs along the
        // cylinder's own y axis; the wheel's rotation then lays that axis along the parent's x.
        Assert.Equal((ShapeKind.Cylinder, new Vector3(1.1f, 0.4f, 1.1f)), (shape.Kind, shape.Size));
        // a cylinder's axis is its local y
        Assert.True(MathF.Abs(Vector3.Dot(wheel.Up, Vector3.UnitX)) > 0.999f);
        Assert.Equal(new Vector3(1, 0.5f, 2), wheel.LocalPosition);
    }
}
