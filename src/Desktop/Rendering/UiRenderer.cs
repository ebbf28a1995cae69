/*
 * Walks the engine's computed interface layout once a frame and turns each visible element into
 * Raylib shape and text calls, then draws the toasts over them. `Draw` sets the pixel scale first,
 * and the helpers below it work in canvas units until `Screen` or a size multiplied by `_s` makes
 * pixels. Text goes through `TextLayout` caches, so wrapping and encoding happen again only when a
 * text or its box changes. Each drawing helper also passes its finished call to an optional
 * `UiRecord`, whose `Replay` issues the same calls in the same order without the layout work.
 */
using System.Numerics;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The 2D pass: the engine's interface layout (<see cref="UiLayout"/>) drawn in its order, scaled from the
/// 720-high canvas to the window; then the toasts. What is drawn is where hit-testing looks for touches.
/// Angles turn clockwise on screen (y grows downward), as Raylib's do.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    enum Icon { None, Circle, ArrowUp, ArrowDown, ArrowLeft, ArrowRight, Ring }

    readonly TextFont _font;
    readonly bool _ownsFont;
    /// <summary>
    /// Kept from frame to frame; `LayoutOf` refreshes a stale entry in place, and entries of
    /// destroyed objects leave only when the scene load count changes.
    /// </summary>
    readonly Dictionary<UiText, TextLayout> _texts = new();
    /// <summary>
    /// Keyed by the words themselves, so equal toasts share a layout and an entry cannot go stale:
    /// font size and wrap width are fixed.
    /// </summary>
    readonly Dictionary<string, TextLayout> _toastTexts = new();
    readonly Dictionary<string, Icon> _icons = new();
    /// <summary>
    /// Window pixels per canvas unit, set at the start of each `Draw`: a window 1080 high gives
    /// 1.5. Only the height counts, so a wider window does not stretch anything.
    /// </summary>
    float _s = 1f;
    /// <summary>
    /// Starts at -1 so that a first load count of zero or more already differs.
    /// </summary>
    int _loadCount = -1;

    public int TextsDrawn { get; private set; }
    public int ImagesDrawn { get; private set; }
    public int CanvasesDrawn { get; private set; }
    /// <summary>Texts laid out and encoded since start (stays put while nothing changes).</summary>
    public int TextLayouts { get; private set; }
    /// <summary>When set, every drawing call of the pass is also written here (the benchmark replays them).</summary>
    public UiRecord? Record { get; set; }

    /// <summary>
    /// A font passed in stays the caller's to dispose; without one the renderer loads its own,
    /// which needs an open window.
    /// </summary>
    public UiRenderer(TextFont? font = null)
    {
        _ownsFont = font == null;
        _font = font ?? new TextFont();
    }

    public TextFont Font => _font;

    public void Draw(GameEngine engine, int screenW, int screenH)
    {
        // Destroyed texts are swept only when the load count moves, which spares a pass over the
        // whole cache in every frame.
        if (engine.Scenes.LoadCount != _loadCount)
        {
            _loadCount = engine.Scenes.LoadCount;
            ForgetDestroyedTexts();
        }
        _s = screenH / 720f;
        TextsDrawn = ImagesDrawn = 0;

        var layout = engine.Ui.Layout;
        CanvasesDrawn = layout.CanvasCount;
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (!e.Visible) continue;
            var xf = e.Transform;
            // One element may hold several parts; this order puts its text over its slider and its
            // slider over its image.
            if (e.Image != null) DrawImage(e.Image, e.Rect, e.Alpha, xf, e.Angle, e.Scale, e.Pressed);
            if (e.Slider != null) DrawSlider(e.Slider, e.Rect, e.Alpha, xf, e.Angle, e.Scale);
            if (e.Text != null) DrawText(e.Text, e.Rect, e.Alpha, xf, e.Angle, e.Scale);
        }
        DrawToasts(engine);
    }

    void ForgetDestroyedTexts()
    {
        List<UiText>? gone = null;
        // Keys are gathered first and removed after the loop, so the dictionary is not changed
        // while it is walked; with nothing to remove, no list is made.
        foreach (var t in _texts.Keys) if (t.Object == null || t.Object.IsDestroyed) (gone ??= new()).Add(t);
        if (gone != null) foreach (var t in gone) _texts.Remove(t);
        // Dropped all at once rather than by age; toasts still showing are laid out again by
        // `DrawToasts` in the same frame.
        if (_toastTexts.Count > 64) _toastTexts.Clear();
    }

    // ---- pictures -------------------------------------------------------------------------

    /// <summary>
    /// The small built-in icon set, by exact sprite name (any case): "circle", "dot", "knob", "coin";
    /// "arrow" or "arrow_up", "arrow_down", "arrow_left", "arrow_right"; "steering_wheel". Other sprites are tinted rectangles.
    /// </summary>
    Icon IconOf(string sprite)
    {
        if (sprite.Length == 0) return Icon.None;
        // Cached under the exact spelling, so lower-casing, which can allocate, happens once per
        // spelling and not per frame.
        if (_icons.TryGetValue(sprite, out var icon)) return icon;
        icon = sprite.ToLowerInvariant() switch
        {
            "circle" or "dot" or "knob" or "coin" => Icon.Circle,
            "arrow" or "arrow_up" => Icon.ArrowUp,
            "arrow_down" => Icon.ArrowDown,
            "arrow_left" => Icon.ArrowLeft,
            "arrow_right" => Icon.ArrowRight,
            "steering_wheel" => Icon.Ring,
            _ => Icon.None,
        };
        _icons[sprite] = icon;
        return icon;
    }

    /// <summary>How much of its colour a button keeps while it is held down: the finger sees it go in.</summary>
    const float PressedShade = 0.72f;

    void DrawImage(UiImage img, RectF r, float alpha, in Matrix3x2 xf, float angle, Vector2 k, bool pressed)
    {
        var tint = img.Color;
        // Only the colour darkens; alpha is kept, so a held button does not turn more transparent.
        if (pressed) tint = new Vector4(tint.X * PressedShade, tint.Y * PressedShade, tint.Z * PressedShade, tint.W);
        var col = Colors.From(tint, alpha);
        if (col.A == 0 || r.W <= 0 || r.H <= 0) return;
        ImagesDrawn++;
        // The `Round` flag wins over whatever icon the sprite name would give.
        var icon = img.Round ? Icon.Circle : IconOf(img.Sprite);
        var centre = Screen(new Vector2(r.X + r.W / 2, r.Y + r.H / 2), xf);
        float fill = img.FillAmount;
        switch (icon)
        {
            case Icon.Circle:
            {
                // The smaller scaled side sets the radius, so the circle stays inside an oblong
                // box: 100 by 60 units at scale 1 and `_s` 1.5 gives 45 pixels.
                float radius = MathF.Min(r.W * k.X, r.H * k.Y) / 2 * _s;
                if (fill >= 0.999f) Circle(centre, radius, col);
                else if (fill > 0f) Sector(centre, radius, -90f + angle, -90f + angle + 360f * fill, col);
                break;
            }
            case Icon.ArrowUp or Icon.ArrowDown or Icon.ArrowLeft or Icon.ArrowRight:
            {
                // an arrow head in the element's unit square, pointing up, then turned to its direction
                var a = Arrow(r, icon, 0.5f, 0f, xf);
                var b = Arrow(r, icon, 0f, 1f, xf);
                var c = Arrow(r, icon, 0.5f, 0.72f, xf);
                var d = Arrow(r, icon, 1f, 1f, xf);
                // The notch at 0.72 makes the head a concave four-sided shape, so it is split from
                // tip to notch; a split between the two back corners would cover the notch.
                Triangle(a, b, c, col);
                Triangle(a, c, d, col);
                break;
            }
            case Icon.Ring:
            {
                float outer = MathF.Min(r.W * k.X, r.H * k.Y) / 2 * _s;
                Ring(centre, outer * 0.78f, outer, col);
                // In canvas units, since `FillRect` does the scaling; the radii above are already
                // in pixels.
                float w = r.W * 0.1f;
                // three spokes and a hub, turning with the wheel
                FillRect(r.X + r.W * 0.12f, r.Y + r.H / 2 - w / 2, r.W * 0.76f, w, xf, angle, k, col);
                // The bar above spans the wheel and makes two spokes; this one runs from the
                // centre down and makes the third.
                FillRect(r.X + r.W / 2 - w / 2, r.Y + r.H / 2, w, r.H * 0.38f, xf, angle, k, col);
                Circle(centre, outer * 0.2f, col);
                break;
            }
            default:
                // The width is cut before the transform, so the left edge stays put and the
                // picture fills rightward, also when turned.
                if (fill > 0f) FillRect(r.X, r.Y, r.W * fill, r.H, xf, angle, k, col);
                break;
        }
    }

    /// <summary>
    /// Maps a point of the upward arrow to its direction within the unit square. The tip (0.5, 0)
    /// becomes (0.5, 1) for down, (0, 0.5) for left and (1, 0.5) for right. Down and left are
    /// mirror images, which reverse the corner order; `Triangle` puts that right.
    /// </summary>
    Vector2 Arrow(RectF r, Icon dir, float u, float v, in Matrix3x2 xf)
    {
        var (x, y) = dir switch
        {
            Icon.ArrowDown => (u, 1 - v),
            Icon.ArrowLeft => (v, u),
            Icon.ArrowRight => (1 - v, u),
            _ => (u, v),
        };
        return Screen(new Vector2(r.X + x * r.W, r.Y + y * r.H), xf);
    }

    /// <summary>A triangle whichever way its corners run (Raylib wants them counter-clockwise on screen).</summary>
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // y grows down the screen, so counter-clockwise as seen has a negative cross product
        if (cross >= 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
        // Stored after the swap, so `Replay` can draw the corners as they are.
        Record?.Add(new UiRecord.Call { Kind = UiRecord.Kind.Triangle, A = a, B = b, C = c, Color = col });
    }

    void Circle(Vector2 centre, float radius, Color col)
    {
        Raylib.DrawCircleV(centre, radius, col);
        Record?.Add(new UiRecord.Call { Kind = UiRecord.Kind.Circle, A = centre, F0 = radius, Color = col });
    }

    void Sector(Vector2 centre, float radius, float from, float to, Color col)
    {
        // The segment count, 36 here and 48 in `Ring`, is not recorded; `Replay` repeats the
        // numbers, so change both places together.
        Raylib.DrawCircleSector(centre, radius, from, to, 36, col);
        Record?.Add(new UiRecord.Call { Kind = UiRecord.Kind.Sector, A = centre, F0 = radius, F1 = from, F2 = to, Color = col });
    }

    void Ring(Vector2 centre, float inner, float outer, Color col)
    {
        Raylib.DrawRing(centre, inner, outer, 0f, 360f, 48, col);
        Record?.Add(new UiRecord.Call { Kind = UiRecord.Kind.Ring, A = centre, F0 = inner, F1 = outer, Color = col });
    }

    void DrawSlider(UiSlider slider, RectF r, float alpha, in Matrix3x2 xf, float angle, Vector2 k)
    {
        float v = slider.Value;
        // The track takes 30% of the height but at least 4 canvas units, centred: a slider 40 high
        // gets a track of 12, starting 14 below its top.
        float th = MathF.Max(4f, r.H * 0.3f);
        float ty = r.Y + (r.H - th) / 2;
        FillRect(r.X, ty, r.W, th, xf, angle, k, Colors.From(new Vector4(0.15f, 0.16f, 0.2f, 0.85f), alpha));
        FillRect(r.X, ty, r.W * v, th, xf, angle, k, Colors.From(new Vector4(0.98f, 0.66f, 0.1f, 1f), alpha));
        var knob = Screen(new Vector2(r.X + r.W * v, r.Y + r.H / 2), xf);
        float kr = MathF.Max(6f, r.H * 0.45f) * k.Y * _s;
        // The dark disc goes first and the white one at 80% covers its middle, leaving a dark rim.
        Circle(knob, kr, Colors.From(new Vector4(0.1f, 0.1f, 0.12f, 0.9f), alpha));
        Circle(knob, kr * 0.8f, Colors.From(new Vector4(1f, 1f, 1f, 1f), alpha));
    }

    /// <summary>A rectangle of the element's unturned frame, drawn turned and scaled with it.</summary>
    void FillRect(float x, float y, float w, float h, in Matrix3x2 xf, float angle, Vector2 k, Color col)
    {
        // An empty part draws and records nothing, such as the filled track of a slider at 0.
        if (w <= 0 || h <= 0) return;
        var c = Screen(new Vector2(x + w / 2, y + h / 2), xf);
        float sw = w * k.X * _s, sh = h * k.Y * _s;
        // Raylib turns a rectangle about `origin`, with its position naming where that point
        // lands. A turned one is therefore placed by its centre with half its size as origin; an
        // unturned one is placed by its top left corner.
        var rect = angle == 0 ? new Rectangle(c.X - sw / 2, c.Y - sh / 2, sw, sh) : new Rectangle(c.X, c.Y, sw, sh);
        var origin = angle == 0 ? Vector2.Zero : new Vector2(sw / 2, sh / 2);
        if (angle == 0) Raylib.DrawRectangleRec(rect, col);
        else Raylib.DrawRectanglePro(rect, origin, angle, col);
        Record?.Add(new UiRecord.Call { Kind = UiRecord.Kind.Rect, Rect = rect, A = origin, F0 = angle, Color = col });
    }

    Vector2 Screen(Vector2 canvasPoint, in Matrix3x2 xf) => Vector2.Transform(canvasPoint, xf) * _s;

    // ---- texts ----------------------------------------------------------------------------

    TextLayout LayoutOf(UiText t, float wrap)
    {
        if (!_texts.TryGetValue(t, out var layout))
        {
            layout = new TextLayout();
            _texts[t] = layout;
        }
        // Strings are compared by reference, which is cheap; an equal text in a new string only
        // costs a rebuild. Width changes up to half a unit are ignored. A new layout has font size
        // 0, and `DrawText` lets only positive sizes through, so it is always built here first.
        if (layout.Version != t.Version || !ReferenceEquals(layout.Source, t.Text) || layout.FontSize != t.FontSize
            || MathF.Abs(layout.WrapWidth - wrap) > 0.5f)
        {
            layout.Build(t.Text, t.FontSize, wrap, _font);
            // `Build` leaves `Version` alone; without this line the test above would keep failing
            // and lay the text out every frame.
            layout.Version = t.Version;
            TextLayouts++;
        }
        return layout;
    }

    void DrawText(UiText t, RectF r, float alpha, in Matrix3x2 xf, float angle, Vector2 k)
    {
        if (t.Text.Length == 0 || t.FontSize <= 0) return;
        var col = Colors.From(t.Color, alpha);
        if (col.A == 0) return;
        TextsDrawn++;
        var layout = LayoutOf(t, r.W);
        DrawLayout(layout, r, t.Align, col, xf, angle, k.Y);
    }

    void DrawLayout(TextLayout layout, RectF r, TextAlign align, Color col, in Matrix3x2 xf, float angle, float scale)
    {
        float size = layout.FontSize;
        float lineH = size * 1.2f;
        // Centres the block of lines, then adds half the gap between lines above the first. Two
        // lines of size 20 in a box 100 high: line height 24, so (100 - 48) / 2 + 2 = 28 below the
        // box's top.
        float top = r.Y + (r.H - layout.Lines * lineH) / 2 + (lineH - size) / 2;
        float px = size * scale * _s;
        // The same letter gap `TextFont.Measure` counted, now in pixels, so drawn lines match the
        // widths used for alignment.
        float spacing = _font.SpacingPerSize * px;
        // Pinned for the whole loop, because Raylib reads the lines through raw pointers into this
        // array.
        fixed (byte* bytes = layout.Bytes)
        {
            for (int k = 0; k < layout.Lines; k++)
            {
                // Measured in canvas units before scaling, as is the box. A line wider than the
                // box sticks out on both sides when centred and on the left when aligned right.
                float w = layout.LineWidth[k];
                float x = align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.W - w,
                    _ => r.X + (r.W - w) / 2,
                };
                var pos = Screen(new Vector2(x, top + k * lineH), xf);
                var text = (sbyte*)(bytes + layout.LineStart[k]);
                // Unturned text starts on whole pixels so its glyphs stay crisp; turned text keeps
                // its exact place, or its lines would shift against each other.
                if (angle == 0) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
                if (angle == 0)
                    Raylib.DrawTextEx(_font.Font, text, pos, px, spacing, col);
                else
                    Raylib.DrawTextPro(_font.Font, text, pos, Vector2.Zero, angle, px, spacing, col);
                Record?.AddText(text, pos, px, spacing, angle, col);
            }
        }
    }

    void DrawToasts(GameEngine engine)
    {
        var toasts = engine.Ui.Toasts;
        for (int i = 0; i < toasts.Count; i++)
        {
            var toast = toasts[i];
            if (!_toastTexts.TryGetValue(toast.Text, out var layout))
            {
                layout = new TextLayout();
                layout.Build(toast.Text, 24, 600f, _font);
                _toastTexts[toast.Text] = layout;
            }
            float w = 0;
            for (int k = 0; k < layout.Lines; k++) w = MathF.Max(w, layout.LineWidth[k]);
            float h = layout.Lines * 24 * 1.2f;
            var box = new RectF(toast.Position.X - w / 2 - 18, toast.Position.Y - h / 2 - 10, w + 36, h + 20);
            var sr = new Rectangle(box.X * _s, box.Y * _s, box.W * _s, box.H * _s);
            Raylib.DrawRectangleRounded(sr, 0.5f, 12, new Color(20, 22, 28, 220));
            Record?.Add(new UiRecord.Call { Kind = UiRecord.Kind.Rounded, Rect = sr, Color = new Color(20, 22, 28, 220) });
            // Takes the canvas box, not the pixel rectangle, because `DrawLayout` applies `_s`
            // itself.
            DrawLayout(layout, box, TextAlign.Center, new Color(255, 255, 255, 255), Matrix3x2.Identity, 0f, 1f);
        }
    }

    public void Dispose()
    {
        if (_ownsFont) _font.Dispose();
    }
}

/// <summary>
/// The interface's drawing calls of one frame, kept to be drawn again with plain Raylib calls (the benchmark's
/// bare loop). Recording allocates; it is meant for one frame, not for play.
/// </summary>
public sealed unsafe class UiRecord
{
    public enum Kind { Rect, Rounded, Circle, Sector, Ring, Triangle, Text }

    /// <summary>
    /// One shape for every kind of call, so which fields carry meaning depends on `Kind`; the
    /// recording helpers and `Replay` must agree on it.
    /// </summary>
    public struct Call
    {
        public Kind Kind;
        public Rectangle Rect;
        /// <summary>
        /// `A` is the centre of round shapes, the position of a text, the turning origin of a
        /// `Rect` and the first corner of a triangle; only triangles use `B` and `C`.
        /// </summary>
        public Vector2 A, B, C;
        /// <summary>
        /// Rect: angle in `F0`. Circle: radius. Sector: radius, start, end. Ring: inner, outer.
        /// Text: size, spacing, angle.
        /// </summary>
        public float F0, F1, F2;
        public Color Color;
        public byte[]? Text;
    }

    readonly List<Call> _calls = new();

    public int Count => _calls.Count;
    public int Texts { get; private set; }

    /// <summary>
    /// The renderer does not call this itself, so while a record stays set, the calls of successive
    /// frames pile up.
    /// </summary>
    public void Clear() { _calls.Clear(); Texts = 0; }

    public void Add(in Call c) => _calls.Add(c);

    public void AddText(sbyte* text, Vector2 pos, float size, float spacing, float angle, Color col)
    {
        // Counts the bytes up to the NUL, so the text must be terminated, as the lines of a
        // `TextLayout` are.
        int n = 0;
        while (text[n] != 0) n++;
        // A copy of its own, since the pointer is pinned only while drawing and the layout may be
        // rebuilt later. The extra byte stays zero and ends the text: 5 bytes are stored as 6.
        var bytes = new byte[n + 1];
        new ReadOnlySpan<byte>(text, n).CopyTo(bytes);
        _calls.Add(new Call { Kind = Kind.Text, A = pos, F0 = size, F1 = spacing, F2 = angle, Color = col, Text = bytes });
        Texts++;
    }

    /// <summary>Draws the calls again, each with the Raylib function a plain Raylib program would use.</summary>
    public void Replay(Font font)
    {
        // Order matters, as later calls cover earlier ones. The font is not recorded, so the
        // caller passes the one the sizes and positions were worked out for.
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            switch (c.Kind)
            {
                case Kind.Rect:
                    if (c.F0 == 0) Raylib.DrawRectangleRec(c.Rect, c.Color);
                    else Raylib.DrawRectanglePro(c.Rect, c.A, c.F0, c.Color);
                    break;
                case Kind.Rounded: Raylib.DrawRectangleRounded(c.Rect, 0.5f, 12, c.Color); break;
                case Kind.Circle: Raylib.DrawCircleV(c.A, c.F0, c.Color); break;
                case Kind.Sector: Raylib.DrawCircleSector(c.A, c.F0, c.F1, c.F2, 36, c.Color); break;
                case Kind.Ring: Raylib.DrawRing(c.A, c.F0, c.F1, 0f, 360f, 48, c.Color); break;
                case Kind.Triangle: Raylib.DrawTriangle(c.A, c.B, c.C, c.Color); break;
                case Kind.Text:
                    fixed (byte* p = c.Text)
                    {
                        if (c.F2 == 0) Raylib.DrawTextEx(font, (sbyte*)p, c.A, c.F0, c.F1, c.Color);
                        else Raylib.DrawTextPro(font, (sbyte*)p, c.A, Vector2.Zero, c.F2, c.F0, c.F1, c.Color);
                    }
                    break;
            }
        }
    }
}
