using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The interface font (DejaVu Sans when installed, else Raylib's own) and its measurements. Its atlas also holds
/// a white block under the glyphs (<see cref="WhiteTexel"/>): set as Raylib's shapes texture, rectangles and text
/// share one texture and go out in one batch.
/// </summary>
public sealed unsafe class TextFont : IDisposable
{
    public const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const int LoadSize = 64;

    readonly Dictionary<int, float> _advance = new();
    float _fallbackAdvance;
    bool _owned;

    public Font Font { get; private set; }
    public bool IsDejaVu { get; private set; }
    /// <summary>Gap between letters, in pixels per pixel of font size.</summary>
    public float SpacingPerSize { get; private set; }
    /// <summary>A white patch of the atlas, for drawing flat shapes with the font's texture.</summary>
    public Rectangle WhiteTexel { get; private set; }
    /// <summary>The texture <see cref="WhiteTexel"/> lies in: the font's atlas, or Raylib's own shapes texture.</summary>
    public Texture2D ShapesTexture { get; private set; }

    /// <summary>The glyphs of the interface font drawn ahead, without a window (on any thread).</summary>
    public static FontPixels? Prepare(string path = DejaVuPath) => FontPixels.Load(path, LoadSize, Codepoints());

    /// <summary>Loads a font (needs an open window); falls back to Raylib's built-in font.</summary>
    public TextFont(string? path = DejaVuPath) : this(path, null) { }

    /// <summary>The font from glyphs drawn ahead by <see cref="Prepare"/>, else loaded from the path.</summary>
    public TextFont(string? path, FontPixels? prepared)
    {
        // until an atlas with a white block is made, flat shapes keep Raylib's own texture
        WhiteTexel = Raylib.GetShapesTextureRectangle();
        ShapesTexture = Raylib.GetShapesTexture();
        var preparedWhite = prepared?.WhiteTexel;
        var made = prepared?.Upload();
        if (made is { } bad && !(Raylib.IsFontValid(bad) && bad.GlyphCount > 0)) { Raylib.UnloadFont(bad); made = null; }
        if (made is { } ready)
        {
            Font = ready;
            IsDejaVu = true;
            _owned = true;
            SpacingPerSize = 0f;
            if (preparedWhite is { } pw) { WhiteTexel = pw; ShapesTexture = ready.Texture; }
        }
        else if (path != null && File.Exists(path))
        {
            var codepoints = Codepoints();
            Font f;
            fixed (int* cp = codepoints)
            {
                var bytes = Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes) f = Raylib.LoadFontEx((sbyte*)p, LoadSize, cp, codepoints.Length);
            }
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != Rlgl.GetTextureIdDefault())
            {
                // mipmaps keep small interface text smooth when the big atlas is drawn small. They are made from
                // the atlas image on the CPU: the driver's own mipmap pass costs the first frame about 150 ms
                // under a software renderer, a pass over the image about 30 ms.
                f.Texture = WithWhiteAndMipmaps(f.Texture, out var white);
                if (white is { } w) { WhiteTexel = w; ShapesTexture = f.Texture; }
                else { WhiteTexel = Raylib.GetShapesTextureRectangle(); ShapesTexture = Raylib.GetShapesTexture(); }
                Font = f;
                IsDejaVu = true;
                _owned = true;
                SpacingPerSize = 0f;
            }
        }
        if (!IsDejaVu)
        {
            Font = Raylib.GetFontDefault();
            SpacingPerSize = 0.1f;
            // Raylib already draws its shapes from a white spot of its own font's atlas
            WhiteTexel = Raylib.GetShapesTextureRectangle();
            ShapesTexture = Raylib.GetShapesTexture();
        }
        var font = Font;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            _advance[g.Value] = adv;
        }
        _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
    }

    /// <summary>The atlas grown by a white block at the bottom (glyph rectangles stay where they were), with mipmaps.</summary>
    static Texture2D WithWhiteAndMipmaps(Texture2D atlas, out Rectangle? white)
    {
        const int block = 8;
        var image = Raylib.LoadImageFromTexture(atlas);
        if (image.Data == null)
        {
            white = null;
            Raylib.GenTextureMipmaps(ref atlas); Raylib.SetTextureFilter(atlas, TextureFilter.Trilinear); return atlas;
        }
        int h = image.Height;
        Raylib.ImageResizeCanvas(ref image, image.Width, h + block, 0, 0, new Color(255, 255, 255, 0));
        Raylib.ImageDrawRectangle(ref image, 0, h, block, block, new Color(255, 255, 255, 255));
        // flat shapes sample the block's middle: filtering never reaches a glyph or the clear rim
        white = new Rectangle(2, h + 2, block - 4, block - 4);
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (tex.Id == 0)
        {
            white = null;
            Raylib.GenTextureMipmaps(ref atlas); Raylib.SetTextureFilter(atlas, TextureFilter.Trilinear); return atlas;
        }
        Raylib.UnloadTexture(atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        // punctuation, currency and arrows the interface may use
        foreach (var c in "‘’“”–—…•€£¥₹×÷°←↑→↓✓✔★☆♪") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Width of a run of text at a font size, as Raylib lays it out.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.Length == 0) return 0;
        float scale = size / Font.BaseSize;
        float w = 0;
        int n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            w += _advance.TryGetValue(r.Value, out var a) ? a : _fallbackAdvance;
            n++;
        }
        return w * scale + (n - 1) * SpacingPerSize * size;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
        _owned = false;
    }
}

/// <summary>A text laid out in lines at its canvas font size, encoded for Raylib once per change.</summary>
public sealed class TextLayout
{
    public int Version = -1;
    public string Source = "";
    public int FontSize;
    public float WrapWidth;
    /// <summary>NUL-terminated UTF-8 lines back to back.</summary>
    public byte[] Bytes = new byte[64];
    public int[] LineStart = new int[4];
    public float[] LineWidth = new float[4];
    public int Lines;

    public void Build(string text, int fontSize, float wrapWidth, TextFont font)
    {
        Source = text;
        FontSize = fontSize;
        WrapWidth = wrapWidth;
        Lines = 0;
        int used = 0;
        var span = text.AsSpan();
        while (true)
        {
            int nl = span.IndexOf('\n');
            var para = nl < 0 ? span : span[..nl];
            if (para.Length > 0 && para[^1] == '\r') para = para[..^1];
            LayParagraph(para, fontSize, wrapWidth, font, ref used);
            if (nl < 0) break;
            span = span[(nl + 1)..];
        }
    }

    void LayParagraph(ReadOnlySpan<char> para, int size, float wrap, TextFont font, ref int used)
    {
        int lineStart = -1, lineEnd = -1;
        float lineW = 0;
        int i = 0;
        while (i < para.Length)
        {
            while (i < para.Length && para[i] == ' ') i++;
            if (i >= para.Length) break;
            int ws = i;
            while (i < para.Length && para[i] != ' ') i++;
            if (lineStart < 0) { lineStart = ws; lineEnd = i; lineW = font.Measure(para[ws..i], size); continue; }
            float candidate = font.Measure(para[lineStart..i], size);
            if (wrap > 0 && candidate > wrap + 0.5f)
            {
                AddLine(para[lineStart..lineEnd], lineW, ref used);
                lineStart = ws; lineEnd = i; lineW = font.Measure(para[ws..i], size);
            }
            else { lineEnd = i; lineW = candidate; }
        }
        if (lineStart < 0) AddLine(ReadOnlySpan<char>.Empty, 0, ref used);
        else AddLine(para[lineStart..lineEnd], lineW, ref used);
    }

    void AddLine(ReadOnlySpan<char> line, float width, ref int used)
    {
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (used + need > Bytes.Length) Array.Resize(ref Bytes, Math.Max(Bytes.Length * 2, used + need));
        if (Lines == LineStart.Length)
        {
            Array.Resize(ref LineStart, Lines * 2);
            Array.Resize(ref LineWidth, Lines * 2);
        }
        LineStart[Lines] = used;
        LineWidth[Lines] = width;
        Lines++;
        used += Encoding.UTF8.GetBytes(line, Bytes.AsSpan(used));
        Bytes[used++] = 0;
    }
}
