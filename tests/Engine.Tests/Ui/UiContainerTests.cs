/*
 * Checks rows, columns, grids and narrow rules by comparing the rectangles they give their
 * children with ones worked out by hand. Row, Column and Grid build a container, Child fills it,
 * Narrow adds a second arrangement for narrow windows, and Placed brings the layout up to date and
 * reads a rectangle back. The numbers are in canvas units with y growing downwards, on a 1280×720
 * canvas unless a test sets E.Device. After hiding or showing a child, or resizing the window, a
 * test runs _host.Step() before it measures again.
 */
using System.Numerics;
using static Haulage.Engine.Build;

namespace Haulage.Engine.Tests.Ui;

/// <summary>Rows, columns and grids place their children, and narrow windows get their own arrangement.</summary>
public partial class UiTests
{
    /// <summary>
    /// Passed as both anchor and pivot, it makes a container's position the place of its top-left
    /// corner, so position (100, 100) gives a rectangle that starts at (100, 100).
    /// </summary>
    static readonly Vector2 TopLeftCorner = Vector2.Zero;

    /// <summary>Where the layout pass put an element; the rectangle worked out from the hierarchy must agree.</summary>
    RectF Placed(SceneObject o)
    {
        // The grid test changes SizeDelta, Fit and Alignment and then measures with no frame
        // between, so the layout has to be told before it is read.
        E.Ui.LayoutChanged();
        // Only shown elements can be asked for here, as a hidden one has no entry in the layout.
        // The test that hides a button reads that button's CanvasRect directly instead.
        Assert.True(E.Ui.Layout.TryGet(o, out var l), o.Name + " is not laid out");
        Assert.Equal(l.Rect, o.GetComponent<UiRect>()!.CanvasRect);
        return l.Rect;
    }

    /// <summary>
    /// The expected rectangles keep the w×h given here, while the place comes from the container. A
    /// container that left (-500, 900) in force would show up at once in the rectangle Placed
    /// returns.
    /// </summary>
    SceneObject Child(SceneObject parent, string name, float w, float h)
    {
        // anchors and a position of its own, which an arranging parent overrides
        var r = Element(name, new Vector2(-500, 900), new Vector2(w, h), parent);
        r.AnchorMax = Vector2.One;
        return r.Object;
    }

    /// <summary>
    /// Padding runs left, top, right, bottom, which leaves 388×186 inside, starting at (105, 106).
    /// Across, the children and two gaps take 100+60+80+20 = 260, so 128 is free: alignment 0.5
    /// starts the first at 105+64 = 169, and 1 at 105+128 = 233. On the other axis each child is
    /// aligned by its own height, so the 40 high one at 0.5 sits at 106+(186-40)/2 = 179.
    /// Downwards, 40+80+20+20 = 160 leaves 26 free.
    /// </summary>
    [Theory]
    // children 100×40, 60×80 and 80×20, 10 apart, in a 400×200 box at (100, 100) with padding 5, 6, 7, 8
    [InlineData(StackDirection.Horizontal, 0f, 0f, 105f, 106f, 215f, 106f, 285f, 106f)]
    [InlineData(StackDirection.Horizontal, 0.5f, 0.5f, 169f, 179f, 279f, 159f, 349f, 189f)]
    [InlineData(StackDirection.Horizontal, 1f, 1f, 233f, 252f, 343f, 212f, 413f, 272f)]
    [InlineData(StackDirection.Vertical, 0f, 0f, 105f, 106f, 105f, 156f, 105f, 246f)]
    [InlineData(StackDirection.Vertical, 0.5f, 0.5f, 249f, 119f, 269f, 169f, 259f, 259f)]
    [InlineData(StackDirection.Vertical, 1f, 1f, 393f, 132f, 433f, 182f, 413f, 272f)]
    public void A_stack_lays_its_children_one_after_another_aligned_inside_its_padding(StackDirection direction, float ax, float ay,
        float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var box = direction == StackDirection.Horizontal
            ? Row(_canvas, "Box", spacing: 10, anchor: TopLeftCorner, pivot: TopLeftCorner, position: new(100, 100), size: new(400, 200), alignment: new(ax, ay), padding: new(5, 6, 7, 8))
            : Column(_canvas, "Box", spacing: 10, anchor: TopLeftCorner, pivot: TopLeftCorner, position: new(100, 100), size: new(400, 200), alignment: new(ax, ay), padding: new(5, 6, 7, 8));
        var a = Child(box, "A", 100, 40);
        var b = Child(box, "B", 60, 80);
        var c = Child(box, "C", 80, 20);

        Assert.Equal(new RectF(100, 100, 400, 200), Placed(box));
        Assert.Equal(new RectF(x1, y1, 100, 40), Placed(a));
        Assert.Equal(new RectF(x2, y2, 60, 80), Placed(b));
        Assert.Equal(new RectF(x3, y3, 80, 20), Placed(c));
    }

    [Fact]
    public void A_hidden_child_takes_no_room_and_a_tap_finds_each_button_where_the_row_put_it()
    {
        // a row as large as its three buttons, centred on the canvas
        var row = Row(_canvas, "Row", spacing: 20, anchor: new(0.5f, 0.5f), padding: new(10));
        // ToArray runs the query once. Left lazy, it would build another set of buttons in the row
        // each time it was enumerated.
        var buttons = new[] { "Back", "Home", "Next" }.Select(n => Build.Button(row, n, size: new Vector2(200, 80)).Object).ToArray();
        // Width is three buttons, two gaps and the padding: 600+40+20 = 660. Height is 80+20 =
        // 100. Centred on (640, 360), the row starts at (310, 310) and its first button at (320,
        // 320).
        Assert.Equal(new RectF(640 - 660 / 2f, 360 - 50, 660, 100), Placed(row));
        Assert.Equal(new RectF(320, 320, 200, 80), Placed(buttons[0]));
        Assert.Equal(new RectF(760, 320, 200, 80), Placed(buttons[2]));

        int nexts = 0;
        buttons[2].GetComponent<UiButton>()!.onClick.AddListener(() => nexts++);
        Tap(new Vector2(860, 360));
        Assert.Equal(1, nexts);

        // the middle one hidden: the row shrinks and closes up round the centre
        buttons[1].SetActive(false);
        _host.Step();
        // Two buttons, one gap and the padding make 400+20+20 = 440, so the left edge moves to
        // 640-220 = 420.
        Assert.Equal(new RectF(420, 310, 440, 100), Placed(row));
        Assert.Equal(new RectF(430, 320, 200, 80), Placed(buttons[0]));
        Assert.Equal(new RectF(650, 320, 200, 80), Placed(buttons[2]));
        // where it would be if shown again, the others as they are
        Assert.Equal(new RectF(540, 320, 200, 80), buttons[1].GetComponent<UiRect>()!.CanvasRect);
        // "Next" now spans 650 to 850, so the tap at 860, which hit it before, misses, and only
        // the one at 740 counts. A total of 3 would mean taps still used the old place.
        Tap(new Vector2(860, 360));
        Tap(new Vector2(740, 360));
        Assert.Equal(2, nexts);

        buttons[1].SetActive(true);
        _host.Step();
        Assert.Equal(new RectF(760, 320, 200, 80), Placed(buttons[2]));
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_centres_a_smaller_child_in_its_cell()
    {
        // No size is given, so the grid takes that of its cells: 3×100+2×10 = 320 wide and, for
        // five children in two rows, 2×50+20 = 120 high.
        var grid = Grid(_canvas, "Slots", columns: 3, cell: new(100, 50), spacing: new(10, 20), anchor: TopLeftCorner, pivot: TopLeftCorner, position: new(40, 30));
        var slots = Enumerable.Range(0, 5).Select(i => Child(grid, "Slot" + i, i == 4 ? 60 : 100, i == 4 ? 30 : 50)).ToArray();

        Assert.Equal(new RectF(40, 30, 320, 120), Placed(grid));
        Assert.Equal(new RectF(40, 30, 100, 50), Placed(slots[0]));
        Assert.Equal(new RectF(260, 30, 100, 50), Placed(slots[2]));
        Assert.Equal(new RectF(40, 100, 100, 50), Placed(slots[3]));
        // The fifth child falls in column 1, row 1, whose cell starts at (40+110, 30+70) = (150,
        // 100). Being 60×30 in a 100×50 cell, it is moved in by (20, 10).
        Assert.Equal(new RectF(170, 110, 60, 30), Placed(slots[4]));

        // in a box of its own size the block of cells goes to the bottom right, and each child to its cell's corner
        var box = grid.GetComponent<UiRect>()!;
        box.SizeDelta = new(500, 300);
        var g = grid.GetComponent<UiGrid>()!;
        // With Fit left on, the grid would take its size from its cells again and the 500×300 box
        // would leave no room to align in.
        g.Fit = false;
        g.Alignment = Vector2.One;
        // The box ends at (540, 330) and the block of cells is 320×120, so the block starts at
        // (220, 210). The small child's cell starts at (330, 280), and its corner place is 40 and
        // 20 further in.
        Assert.Equal(new RectF(220, 210, 100, 50), Placed(slots[0]));
        Assert.Equal(new RectF(370, 300, 60, 30), Placed(slots[4]));
    }

    [Fact]
    public void A_stack_measures_a_fitting_container_inside_it_as_one_child()
    {
        // a big button over a one-column grid of smaller ones, as a menu's column is built
        var column = Column(_canvas, "Menu", spacing: 12, anchor: TopLeftCorner, pivot: new(0.5f, 0), position: new(250, 272));
        var play = Child(column, "Play", 320, 96);
        var more = Grid(column, "More", columns: 1, cell: new(280, 80));
        var items = Enumerable.Range(0, 4).Select(i => Child(more, "Item" + i, 280, i == 3 ? 60 : 68)).ToArray();

        // The grid counts as one child of 4×80 = 320, which gives 96+12+320 = 428. It is narrower
        // than the column, so it is centred at 90+(320-280)/2 = 110.
        Assert.Equal(new RectF(90, 272, 320, 428), Placed(column));
        Assert.Equal(new RectF(90, 272, 320, 96), Placed(play));
        Assert.Equal(new RectF(110, 380, 280, 320), Placed(more));
        Assert.Equal(new RectF(110, 386, 280, 68), Placed(items[0]));
        Assert.Equal(new RectF(110, 630, 280, 60), Placed(items[3]));

        // one item fewer: the grid, and the column round it, get shorter
        items[1].SetActive(false);
        _host.Step();
        Assert.Equal(new RectF(90, 272, 320, 348), Placed(column));
        // The last item moves up from the fourth cell to the third: 380+2×80, plus (80-60)/2 to
        // centre it, is 550.
        Assert.Equal(new RectF(110, 550, 280, 60), Placed(items[3]));
    }

    [Theory]
    [InlineData(1280, 720, false)]  // 16:9
    [InlineData(1152, 720, false)]  // exactly 16:10 stays wide
    [InlineData(1140, 720, true)]
    [InlineData(800, 600, true)]
    public void Below_its_aspect_a_narrow_rule_moves_the_element_and_rearranges_its_children(int width, int height, bool narrow)
    {
        E.Device.ScreenWidth = width;
        E.Device.ScreenHeight = height;
        // The canvas stays 720 units high and its width follows the window's shape, so an 800×600
        // window gives a canvas 960 wide.
        float w = 720f * width / height;
        // a pair of buttons spread across the top, brought together lower down in a narrow window
        var pair = Row(_canvas, "Pair", spacing: 270, anchor: new(0.5f, 0), position: new(0, 140));
        Narrow(pair, 1.6f, position: new Vector2(0, 235), spacing: 20);
        var left = Child(pair, "Left", 70, 56);
        var right = Child(pair, "Right", 70, 56);
        // a grid of six going from three columns 20 apart to two 4 apart, and a strip going from the bottom to the top
        var grid = Grid(_canvas, "Grid", columns: 3, cell: new(50, 50), spacing: new(20, 20), anchor: TopLeftCorner, pivot: TopLeftCorner);
        Narrow(grid, 1.6f, columns: 2, spacing: 4);
        var cells = Enumerable.Range(0, 6).Select(i => Child(grid, "Cell" + i, 50, 50)).ToArray();
        var strip = Element("Strip", new(0, -135), new(500, 40));
        strip.AnchorMin = strip.AnchorMax = new(0.5f, 1);
        Narrow(strip.Object, 1.6f, anchor: new Vector2(0.5f, 0), position: new Vector2(0, 293));
        _host.Step();

        // The row is centred on its position, so y is 140-28 = 112, or 235-28 = 207 when narrow.
        // half is the distance from the canvas's middle to a button's centre, (70+spacing)/2: 170
        // for a gap of 270, 45 for one of 20.
        float y = narrow ? 207 : 112, half = narrow ? 45 : 170;
        Assert.Equal(new RectF(w / 2 - half - 35, y, 70, 56), Placed(left));
        Assert.Equal(new RectF(w / 2 + half - 35, y, 70, 56), Placed(right));
        // The sixth cell is column 2, row 1 of three columns, at (2×70, 70), but column 1, row 2
        // of two columns, at (54, 2×54).
        Assert.Equal(narrow ? new RectF(54, 108, 50, 50) : new RectF(140, 70, 50, 50), Placed(cells[5]));
        Assert.Equal(new RectF(w / 2 - 250, narrow ? 273 : 565, 500, 40), Placed(strip.Object));
    }

    [Fact]
    public void A_window_made_narrow_and_wide_again_gets_each_arrangement_back_from_the_next_frame()
    {
        var pair = Row(_canvas, "Pair", spacing: 270, anchor: new(0.5f, 0), position: new(0, 140));
        Narrow(pair, 1.6f, position: new Vector2(0, 235), direction: StackDirection.Vertical, spacing: 20);
        var left = Child(pair, "Left", 70, 56);
        var right = Child(pair, "Right", 70, 56);
        _host.Step();
        var (wideLeft, wideRight) = (Placed(left), Placed(right));

        // 960×720 is 1.33, below the rule's 1.6. The stacked pair is 56+20+56 = 132 high, so
        // centred on 235 it starts at 169, and the second button follows 76 lower.
        E.Device.ScreenWidth = 960;
        _host.Step();
        // one above the other, the pair centred where the rule puts it
        Assert.Equal(new RectF(445, 169, 70, 56), Placed(left));
        Assert.Equal(new RectF(445, 245, 70, 56), Placed(right));

        E.Device.ScreenWidth = 1280;
        _host.Step();
        Assert.Equal(wideLeft, Placed(left));
        Assert.Equal(wideRight, Placed(right));
    }

    [Fact]
    public void Rows_grids_and_narrow_rules_are_laid_out_every_frame_without_allocating_while_the_window_changes_shape()
    {
        var bar = Row(_canvas, "Bar", spacing: 8, anchor: new(0.5f, 1), position: new(0, -60));
        Narrow(bar, 1.6f, direction: StackDirection.Vertical, position: new Vector2(0, -200));
        for (int i = 0; i < 6; i++) Build.Button(bar, "Tool" + i, "Tool", size: new Vector2(90, 60));
        var grid = Grid(_canvas, "Levels", columns: 5, cell: new(120, 100), spacing: new(10, 10), anchor: new(0.5f, 0.5f));
        Narrow(grid, 1.6f, columns: 3);
        for (int i = 0; i < 10; i++) Image(Column(grid, "Slot" + i, spacing: 4), "Badge", size: new Vector2(100, 40));
        var flicker = bar.GetChild(2);
        // Frames run before the count starts, so one-time costs of the first ones are left out of
        // it.
        _host.Step(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++)
        {
            // Twelve switches of width and 86 of the flickering button fall inside the measured
            // loop, so re-arranging has to be free of allocations as well as a steady frame.
            if (f % 50 == 0) E.Device.ScreenWidth = E.Device.ScreenWidth == 1280 ? 960 : 1280;
            if (f % 7 == 0) flicker.SetActive(!flicker.ActiveSelf);
            _host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below, which an empty layout would also reach.
        Assert.True(E.Ui.Layout.Count > 30);
        Assert.Equal(0, allocated);
    }
}
