using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The half of loading a font that needs no window: the glyphs drawn, packed into one atlas and its mipmaps made,
/// all on the CPU. It runs on a worker while the window opens; the window's thread then only uploads the atlas.
/// The steps are Raylib's own for a TrueType file, so the font comes out as LoadFontEx would make it.
/// </summary>
public sealed unsafe class FontPixels : IDisposable
{
    // Raylib's padding around glyphs in an atlas made from a TrueType file
    const int GlyphPadding = 4;

    GlyphInfo* _glyphs;
    Rectangle* _recs;
    Image _atlas;
    readonly int _count, _size;

    FontPixels(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs; _recs = recs; _atlas = atlas; _count = count; _size = size;
    }

    /// <summary>The font file drawn at a pixel size for the given characters; null when it cannot be.</summary>
    public static FontPixels? Load(string path, int size, int[] codepoints)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // each glyph keeps its picture cut from the atlas, as Raylib does for text drawn into images
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Rectangle? white = null;
            if (atlas.Data != null)
            {
                // a white block under the glyphs (their rectangles stay put): flat shapes drawn from the same
                // texture batch with the text
                const int block = 8;
                int h = atlas.Height;
                Raylib.ImageResizeCanvas(ref atlas, atlas.Width, h + block, 0, 0, new Color(255, 255, 255, 0));
                Raylib.ImageDrawRectangle(ref atlas, 0, h, block, block, new Color(255, 255, 255, 255));
                // shapes sample the block's middle: filtering never reaches a glyph or the clear rim
                white = new Rectangle(2, h + 2, block - 4, block - 4);
                Raylib.ImageMipmaps(ref atlas);
            }
            var pixels = new FontPixels(glyphs, recs, atlas, codepoints.Length, size) { WhiteTexel = white };
            if (atlas.Data == null) { pixels.Dispose(); return null; }
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The font with its atlas uploaded (window's thread); the font then owns what was drawn. Null when the upload
    /// failed, and the pixels are let go.
    /// </summary>
    public Font? Upload()
    {
        if (_glyphs == null) return null;
        var tex = Raylib.LoadTextureFromImage(_atlas);
        if (tex.Id == 0 || tex.Id == Rlgl.GetTextureIdDefault()) { Dispose(); return null; }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        var font = new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = GlyphPadding, Texture = tex, Recs = _recs, Glyphs = _glyphs };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Where the atlas's white block lies, for flat shapes drawn with the font's texture.</summary>
    public Rectangle? WhiteTexel { get; private init; }

    public void Dispose()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
