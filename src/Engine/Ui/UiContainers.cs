using System.Numerics;

namespace Haulage.Engine;

public enum StackDirection { Horizontal, Vertical }

/// <summary>Room kept clear inside a container's rectangle, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public UiPadding(float all) : this(all, all, all, all) { }
    public Vector2 Size => new(Left + Right, Top + Bottom);
}

/// <summary>
/// Places the children of its element in place of their own anchors and positions. Each active child with a
/// rectangle keeps its own size (<see cref="UiRect.SizeDelta"/>; stretching anchors do not apply) and pivot,
/// and the container decides where it sits; a hidden child takes no room, so the others close up. With
/// <see cref="Fit"/> the element is as large as what it holds plus the padding, and is placed in its parent by
/// its own anchors, pivot and position; without it the element keeps its own rectangle and
/// <see cref="Alignment"/> places the content inside. The layout pass resolves it, and
/// <see cref="UiRect.CanvasRect"/> gives the same rectangles.
/// </summary>
public abstract class UiContainer : Component
{
    public UiPadding Padding;
    /// <summary>Where the content sits in the room it has (0 left or top, 1 right or bottom), and each child in its place.</summary>
    public Vector2 Alignment = new(0.5f, 0.5f);
    /// <summary>The element takes the size of its content.</summary>
    public bool Fit = true;

    /// <summary>The arrangement in force (the narrow one or the container's own), and where the next child goes.</summary>
    internal struct Cursor
    {
        public bool Vertical;
        public float Gap;
        public int Columns;
        /// <summary>A grid's gaps between columns and between rows.</summary>
        public Vector2 Gaps;
        public RectF Inner;
        public Vector2 Content;
        public float Along;
        public int Index;
    }

    /// <summary>The arrangement in force, with a narrow rule that holds now or none.</summary>
    internal abstract Cursor Plan(UiNarrow? narrow);

    /// <summary>The content's size without padding: the children that take part (and the one asked about).</summary>
    internal abstract Vector2 Measure(in Cursor plan, float aspect, UiRect? alsoCounting);

    /// <summary>The rectangle of the next child, of this size.</summary>
    internal abstract RectF Next(ref Cursor at, Vector2 size);

    /// <summary>The arrangement in force and the content measured, before the element itself is placed.</summary>
    internal Cursor Measured(UiNarrow? narrow, float aspect, UiRect? alsoCounting = null)
    {
        var at = Plan(narrow);
        at.Content = Measure(at, aspect, alsoCounting);
        return at;
    }

    /// <summary>The element's size: its content's when it fits it, else its own.</summary>
    internal Vector2 SizeFor(in Cursor measured, UiRect rect) => Fit ? measured.Content + Padding.Size : rect.SizeDelta;

    /// <summary>Ready to place the children inside the element's rectangle.</summary>
    internal void Enter(ref Cursor at, in RectF rect) =>
        at.Inner = new RectF(rect.X + Padding.Left, rect.Y + Padding.Top, rect.W - Padding.Left - Padding.Right, rect.H - Padding.Top - Padding.Bottom);

    /// <summary>The container switched on on an object, if any.</summary>
    internal static UiContainer? On(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiContainer c && c.Enabled) return c;
        return null;
    }

    /// <summary>The child's rectangle when it takes part in its parent's arrangement: shown, or the one asked about.</summary>
    internal static UiRect? Member(SceneObject child, UiRect? alsoCounting)
    {
        UiRect? rect = null;
        var comps = child._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas) return null; // laid out in its own turn
            if (comps[i] is UiRect r) rect ??= r;
        }
        if (rect == null) return null;
        return child.ActiveSelf || ReferenceEquals(rect, alsoCounting) ? rect : null;
    }

    /// <summary>How much room an element takes: its own size, or its content's when it is a fitting container.</summary>
    internal static Vector2 SizeOf(UiRect r, float aspect)
    {
        var c = On(r.Object);
        return c is { Fit: true } ? c.SizeFor(c.Measured(UiNarrow.On(r.Object, aspect), aspect), r) : r.SizeDelta;
    }

    /// <summary>Where one child goes (shown or not) inside the container's rectangle, the other children as they are.</summary>
    internal RectF CellOf(in RectF rect, UiRect child, float aspect)
    {
        var at = Measured(UiNarrow.On(Object, aspect), aspect, child);
        Enter(ref at, rect);
        var children = Object._children;
        for (int i = 0; i < children.Count; i++)
        {
            var m = Member(children[i], child);
            if (m == null) continue;
            var r = Next(ref at, SizeOf(m, aspect));
            if (ReferenceEquals(m, child)) return r;
        }
        return child.Resolve(rect, aspect); // not arranged: a canvas of its own
    }
}

/// <summary>
/// Lays its children one after another, left to right or top to bottom, <see cref="Spacing"/> apart. Across the
/// direction each child is aligned by <see cref="UiContainer.Alignment"/>.
/// </summary>
public sealed class UiStack : UiContainer
{
    public StackDirection Direction;
    public float Spacing;

    internal override Cursor Plan(UiNarrow? narrow) => new()
    {
        Vertical = (narrow?.Direction ?? Direction) == StackDirection.Vertical,
        Gap = narrow?.Spacing ?? Spacing,
    };

    internal override Vector2 Measure(in Cursor plan, float aspect, UiRect? alsoCounting)
    {
        float along = 0, across = 0;
        int n = 0;
        var children = Object._children;
        for (int i = 0; i < children.Count; i++)
        {
            var m = Member(children[i], alsoCounting);
            if (m == null) continue;
            var s = SizeOf(m, aspect);
            along += plan.Vertical ? s.Y : s.X;
            across = MathF.Max(across, plan.Vertical ? s.X : s.Y);
            n++;
        }
        if (n > 1) along += (n - 1) * plan.Gap;
        return plan.Vertical ? new Vector2(across, along) : new Vector2(along, across);
    }

    internal override RectF Next(ref Cursor at, Vector2 size)
    {
        var inner = at.Inner;
        RectF r;
        if (at.Vertical)
        {
            float top = inner.Y + (inner.H - at.Content.Y) * Alignment.Y + at.Along;
            r = new RectF(inner.X + (inner.W - size.X) * Alignment.X, top, size.X, size.Y);
            at.Along += size.Y + at.Gap;
        }
        else
        {
            float left = inner.X + (inner.W - at.Content.X) * Alignment.X + at.Along;
            r = new RectF(left, inner.Y + (inner.H - size.Y) * Alignment.Y, size.X, size.Y);
            at.Along += size.X + at.Gap;
        }
        at.Index++;
        return r;
    }
}

/// <summary>
/// Lays its children in rows of <see cref="Columns"/> cells of <see cref="CellSize"/>, left to right and then
/// down, <see cref="Spacing"/> between cells. Each child keeps its own size, aligned in its cell by
/// <see cref="UiContainer.Alignment"/>. A narrow rule's spacing is both gaps.
/// </summary>
public sealed class UiGrid : UiContainer
{
    public int Columns = 1;
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;

    internal override Cursor Plan(UiNarrow? narrow) => new()
    {
        Columns = Math.Max(1, narrow?.Columns ?? Columns),
        Gaps = narrow?.Spacing is { } gap ? new Vector2(gap, gap) : Spacing,
    };

    internal override Vector2 Measure(in Cursor plan, float aspect, UiRect? alsoCounting)
    {
        int n = 0;
        var children = Object._children;
        for (int i = 0; i < children.Count; i++) if (Member(children[i], alsoCounting) != null) n++;
        if (n == 0) return Vector2.Zero;
        int across = Math.Min(n, plan.Columns), rows = (n + plan.Columns - 1) / plan.Columns;
        return new Vector2(across * CellSize.X + (across - 1) * plan.Gaps.X, rows * CellSize.Y + (rows - 1) * plan.Gaps.Y);
    }

    internal override RectF Next(ref Cursor at, Vector2 size)
    {
        int col = at.Index % at.Columns, row = at.Index / at.Columns;
        var inner = at.Inner;
        float x = inner.X + (inner.W - at.Content.X) * Alignment.X + col * (CellSize.X + at.Gaps.X);
        float y = inner.Y + (inner.H - at.Content.Y) * Alignment.Y + row * (CellSize.Y + at.Gaps.Y);
        at.Index++;
        return new RectF(x + (CellSize.X - size.X) * Alignment.X, y + (CellSize.Y - size.Y) * Alignment.Y, size.X, size.Y);
    }
}

/// <summary>
/// Another arrangement for its element while the window is narrower than <see cref="BelowAspect"/> (width over
/// height): what is set here replaces the element's anchor and position and, on a stack or a grid, its
/// direction, spacing or columns; what is left unset stays. The layout pass chooses each time, so a window made
/// wide again gets the wide arrangement back.
/// </summary>
public sealed class UiNarrow : Component
{
    public float BelowAspect;
    public Vector2? Anchor;
    public Vector2? Position;
    public StackDirection? Direction;
    public float? Spacing;
    public int? Columns;

    /// <summary>The rule holds on a canvas of this aspect.</summary>
    public bool AppliesAt(float aspect) => Enabled && aspect < BelowAspect;

    /// <summary>The first rule on an object that holds now, if any (as the layout pass finds it).</summary>
    internal static UiNarrow? On(SceneObject o, float aspect)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiNarrow n && n.AppliesAt(aspect)) return n;
        return null;
    }
}
