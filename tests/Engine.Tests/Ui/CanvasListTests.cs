namespace Haulage.Engine.Tests.Ui;

/// <summary>The layout finds canvases as they come and go, in scene order, without walking the world.</summary>
public partial class UiTests
{
    string CanvasOrder()
    {
        E.Ui.LayoutChanged();
        var layout = E.Ui.Layout;
        var names = new List<string>();
        for (int i = 0; i < layout.CanvasCount; i++) names.Add(layout.CanvasAt(i).Name);
        return string.Join(" ", names);
    }

    SceneObject NewCanvas(string name, SceneObject? parent = null)
    {
        var o = E.CreateObject(name, parent);
        o.AddComponent<Canvas>();
        UiRect.Of(o);
        return o;
    }

    public static TheoryData<string> Removals => new() { "hidden", "parent hidden", "switched off", "moved under a hidden object", "destroyed" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_canvas_that_leaves_takes_its_buttons_with_it_and_one_that_comes_back_brings_them(string how)
    {
        _canvas.SetActive(false);
        var holder = E.CreateObject("Holder");
        var hidden = E.CreateObject("Hidden");
        hidden.SetActive(false);
        var menu = NewCanvas("Menu", holder);
        var (play, clicks) = Button("Play", new(640, 360), menu);
        _host.Step();
        Assert.Equal("Menu", CanvasOrder());
        Tap(new(640, 360));
        Assert.Equal(1, clicks());

        Action undo = how switch
        {
            "hidden" => Do(() => menu.SetActive(false), () => menu.SetActive(true)),
            "parent hidden" => Do(() => holder.SetActive(false), () => holder.SetActive(true)),
            "switched off" => Do(() => menu.GetComponent<Canvas>()!.Enabled = false, () => menu.GetComponent<Canvas>()!.Enabled = true),
            "moved under a hidden object" => Do(() => menu.SetParent(hidden), () => menu.SetParent(holder)),
            _ => Do(() => menu.Destroy(), () => { }),
        };
        _host.Step();
        Assert.Equal("", CanvasOrder());
        Assert.False(E.Ui.Layout.TryGet(play.Object, out _));
        Tap(new(640, 360));
        Assert.Equal(1, clicks());

        undo();
        _host.Step();
        bool back = how != "destroyed";
        Assert.Equal(back ? "Menu" : "", CanvasOrder());
        Tap(new(640, 360));
        Assert.Equal(back ? 2 : 1, clicks());
    }

    static Action Do(Action change, Action undo)
    {
        change();
        return undo;
    }

    [Fact]
    public void Canvases_keep_scene_order_whatever_order_they_were_made_or_moved_in()
    {
        // equal sort orders: scene order decides, not the order the canvases were enabled in
        var first = E.CreateObject("First");
        var second = E.CreateObject("Second");
        NewCanvas("B", second);
        var a = NewCanvas("A", first);
        Assert.Equal("Canvas A B", CanvasOrder());

        // a move puts a canvas where it now stands in the hierarchy
        var last = E.CreateObject("Last");
        first.SetParent(last);
        Assert.Equal("Canvas B A", CanvasOrder());
        a.SetParent(_canvas);
        Assert.Equal("Canvas A B", CanvasOrder());

        // one made later inside an earlier object, and one that comes back, fall in their scene places
        var c = NewCanvas("C", second);
        second.SetActive(false);
        Assert.Equal("Canvas A", CanvasOrder());
        NewCanvas("D", E.CreateObject("Tail"));
        second.SetActive(true);
        Assert.Equal("Canvas A B C D", CanvasOrder());

        // two canvases on one object: the first one switched on is the object's canvas
        var extra = c.AddComponent<Canvas>();
        Assert.Equal("Canvas A B C D", CanvasOrder());
        c.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal("Canvas A B C D", CanvasOrder());
        Assert.Same(extra, E.Ui.Layout.CanvasAt(3));
        extra.Enabled = false;
        Assert.Equal("Canvas A B D", CanvasOrder());
    }
}
