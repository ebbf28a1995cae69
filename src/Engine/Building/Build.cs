using System.Numerics;

namespace Haulage.Engine;

/// <summary>
/// Makes interface elements and drawn shapes, one statement each. The parent (and through it the engine) and
/// the name come first; every other setting is a named option. An option left out keeps the component's own
/// default, so an element made here is the same as one put together by hand.
/// </summary>
public static class Build
{
    // ---- interface ---------------------------------------------------------------------------

    /// <summary>A root canvas.</summary>
    public static SceneObject Canvas(GameEngine engine, string name, int sortOrder = 0) => AddCanvas(engine.CreateObject(name), sortOrder);

    /// <summary>A canvas under another object (one that survives scene loads, say).</summary>
    public static SceneObject Canvas(SceneObject parent, string name, int sortOrder = 0) => AddCanvas(parent.Engine.CreateObject(name, parent), sortOrder);

    static SceneObject AddCanvas(SceneObject o, int sortOrder)
    {
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// An element anchored at a point of its parent (0–1, y down), offset and sized in canvas units about its
    /// pivot. With <paramref name="anchorMax"/> it stretches from <paramref name="anchor"/> to there, and
    /// <paramref name="size"/> is added to the stretched size.
    /// </summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2? anchor = null, Vector2 position = default, Vector2? size = null,
        Vector2? pivot = null, Vector2? anchorMax = null)
    {
        var o = parent.Engine.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        if (anchor is { } a) r.AnchorMin = r.AnchorMax = a;
        if (anchorMax is { } m) r.AnchorMax = m;
        if (pivot is { } p) r.Pivot = p;
        r.AnchoredPosition = position;
        if (size is { } s) r.SizeDelta = s;
        return o;
    }

    /// <summary>An element that covers its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = parent.Engine.CreateObject(name, parent);
        FillRect(o);
        return o;
    }

    /// <summary>Makes an element cover its parent (adds the rectangle when missing).</summary>
    public static UiRect FillRect(SceneObject o)
    {
        var r = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        return r;
    }

    /// <summary>A picture: a sprite tinted by its colour, or a plain colour without one. It catches touches unless told not to.</summary>
    public static SceneObject Image(SceneObject parent, string name, Vector2? anchor = null, Vector2 position = default, Vector2? size = null,
        Vector4? color = null, string sprite = "", bool round = false, bool catchesTouches = true, Vector2? pivot = null, Vector2? anchorMax = null)
    {
        var o = Rect(parent, name, anchor, position, size, pivot, anchorMax);
        AddImage(o, color, sprite, round, catchesTouches);
        return o;
    }

    /// <summary>A picture that covers its parent and catches touches behind it.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector4? color = null, string sprite = "")
    {
        var o = Fill(parent, name);
        AddImage(o, color, sprite, round: false, catchesTouches: true);
        return o;
    }

    static UiImage AddImage(SceneObject o, Vector4? color, string sprite, bool round, bool catchesTouches)
    {
        var img = o.AddComponent<UiImage>();
        if (color is { } c) img.Color = c;
        img.Sprite = sprite;
        img.Round = round;
        img.RaycastTarget = catchesTouches;
        return img;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2? anchor = null, Vector2 position = default, Vector2? size = null,
        int fontSize = 28, TextAlign align = TextAlign.Center, Vector4? color = null, Vector2? pivot = null, Vector2? anchorMax = null)
        => AddText(Rect(parent, name, anchor, position, size, pivot, anchorMax), text, fontSize, align, color);

    /// <summary>A text named "Label" that covers its parent.</summary>
    public static UiText Label(SceneObject parent, string text, int fontSize = 24, Vector4? color = null)
        => AddText(Fill(parent, "Label"), text, fontSize, TextAlign.Center, color);

    static UiText AddText(SceneObject o, string text, int fontSize, TextAlign align, Vector4? color)
    {
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Align = align;
        if (color is { } c) t.Color = c;
        return t;
    }

    /// <summary>A button: a picture that can be pressed, with a <see cref="Label"/> when it has a label.</summary>
    public static UiButton Button(SceneObject parent, string name, string label = "", Vector2? anchor = null, Vector2 position = default, Vector2? size = null,
        Vector4? color = null, string sprite = "", Action? onClick = null, int labelSize = 24, Vector4? labelColor = null,
        Vector2? pivot = null, Vector2? anchorMax = null)
    {
        var o = Image(parent, name, anchor, position, size, color, sprite, pivot: pivot, anchorMax: anchorMax);
        var b = o.AddComponent<UiButton>();
        if (label.Length > 0) Label(o, label, labelSize, labelColor);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// An element that lays its children out left to right, <paramref name="spacing"/> apart. Without a size it
    /// is as large as they are (plus the padding), placed by its anchor, pivot and position like any element.
    /// </summary>
    public static SceneObject Row(SceneObject parent, string name, float spacing = 0, Vector2? anchor = null, Vector2 position = default,
        Vector2? pivot = null, Vector2? size = null, Vector2? alignment = null, UiPadding padding = default)
        => Stack(parent, name, StackDirection.Horizontal, spacing, anchor, position, pivot, size, alignment, padding);

    /// <summary>An element that lays its children out top to bottom, <paramref name="spacing"/> apart; otherwise as <see cref="Row"/>.</summary>
    public static SceneObject Column(SceneObject parent, string name, float spacing = 0, Vector2? anchor = null, Vector2 position = default,
        Vector2? pivot = null, Vector2? size = null, Vector2? alignment = null, UiPadding padding = default)
        => Stack(parent, name, StackDirection.Vertical, spacing, anchor, position, pivot, size, alignment, padding);

    static SceneObject Stack(SceneObject parent, string name, StackDirection direction, float spacing, Vector2? anchor, Vector2 position,
        Vector2? pivot, Vector2? size, Vector2? alignment, UiPadding padding)
    {
        var o = Rect(parent, name, anchor, position, size, pivot);
        var s = o.AddComponent<UiStack>();
        s.Direction = direction;
        s.Spacing = spacing;
        Arrange(s, size, alignment, padding);
        return o;
    }

    /// <summary>An element that lays its children out in rows of <paramref name="columns"/> cells; otherwise as <see cref="Row"/>.</summary>
    public static SceneObject Grid(SceneObject parent, string name, int columns, Vector2 cell, Vector2 spacing = default, Vector2? anchor = null,
        Vector2 position = default, Vector2? pivot = null, Vector2? size = null, Vector2? alignment = null, UiPadding padding = default)
    {
        var o = Rect(parent, name, anchor, position, size, pivot);
        var g = o.AddComponent<UiGrid>();
        g.Columns = columns;
        g.CellSize = cell;
        g.Spacing = spacing;
        Arrange(g, size, alignment, padding);
        return o;
    }

    static void Arrange(UiContainer c, Vector2? size, Vector2? alignment, UiPadding padding)
    {
        c.Fit = size == null;
        if (alignment is { } a) c.Alignment = a;
        c.Padding = padding;
    }

    /// <summary>
    /// Another arrangement for an element in windows narrower than <paramref name="belowAspect"/> (width over
    /// height): another anchor and position, and on a row, a column or a grid another direction, spacing or
    /// number of columns. What is left out stays as it is.
    /// </summary>
    public static UiNarrow Narrow(SceneObject element, float belowAspect, Vector2? anchor = null, Vector2? position = null,
        StackDirection? direction = null, float? spacing = null, int? columns = null)
    {
        var n = element.AddComponent<UiNarrow>();
        n.BelowAspect = belowAspect;
        n.Anchor = anchor;
        n.Position = position;
        n.Direction = direction;
        n.Spacing = spacing;
        n.Columns = columns;
        return n;
    }

    // ---- shapes ------------------------------------------------------------------------------

    /// <summary>A drawn primitive placed in its parent; <paramref name="isStatic"/> lets the renderer merge it with the still world.</summary>
    public static SceneObject Shape(SceneObject parent, string name, ShapeKind kind, Vector3 position = default, Vector3? size = null,
        Vector4? color = null, bool emissive = false, bool isStatic = false, float cullDistance = 0f, Quaternion? rotation = null)
    {
        var o = parent.Engine.CreateObject(name, parent);
        o.LocalPosition = position;
        if (rotation is { } q) o.LocalRotation = q;
        var s = o.AddComponent<Shape>();
        s.Kind = kind;
        if (size is { } sz) s.Size = sz;
        if (color is { } c) s.Color = c;
        s.Emissive = emissive;
        s.Static = isStatic;
        s.CullDistance = cullDistance;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector3 position = default, Vector3? size = null,
        Vector4? color = null, bool emissive = false, bool isStatic = false, float cullDistance = 0f, Quaternion? rotation = null)
        => Shape(parent, name, ShapeKind.Box, position, size, color, emissive, isStatic, cullDistance, rotation);

    static readonly Vector4 Tyre = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>A wheel: a dark cylinder turned to roll about the x axis.</summary>
    public static SceneObject Wheel(SceneObject parent, string name, Vector3 position, float diameter, float width, Vector4? color = null)
        => Shape(parent, name, ShapeKind.Cylinder, position, new Vector3(diameter, width, diameter), color ?? Tyre,
            rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
}
