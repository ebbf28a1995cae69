using System.Numerics;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Frames per second in the window's bottom-left corner, clear of the HUD's buttons, (F3, or "display": { "showFps": true }). Counts real
/// frames over half a second and writes the digits into its own buffer, so showing it allocates nothing.
/// </summary>
public sealed unsafe class FpsCounter
{
    public const double WindowSeconds = 0.5;

    // "9999 FPS" and the terminating zero Raylib reads up to
    readonly byte[] _text = new byte[16];
    double _since;
    int _frames;

    public bool Visible { get; set; }
    /// <summary>The figure last shown (−1 before the first half second).</summary>
    public int Shown { get; private set; } = -1;

    public FpsCounter() => Write(-1);

    /// <summary>One frame drawn, taking this many seconds of wall time.</summary>
    public void Tick(double wallSeconds)
    {
        _frames++;
        _since += wallSeconds;
        if (_since < WindowSeconds) return;
        Shown = (int)Math.Min(9999, Math.Round(_frames / _since));
        _frames = 0;
        _since = 0;
        Write(Shown);
    }

    /// <summary>The text as drawn ("60 FPS"), for tests.</summary>
    public string Text => System.Text.Encoding.ASCII.GetString(_text, 0, Array.IndexOf(_text, (byte)0));

    void Write(int fps)
    {
        int n = 0;
        if (fps < 0) { _text[n++] = (byte)'-'; _text[n++] = (byte)'-'; }
        else
        {
            int digits = fps >= 1000 ? 4 : fps >= 100 ? 3 : fps >= 10 ? 2 : 1;
            for (int i = digits - 1; i >= 0; i--) { _text[n + i] = (byte)('0' + fps % 10); fps /= 10; }
            n += digits;
        }
        foreach (char c in " FPS") _text[n++] = (byte)c;
        _text[n] = 0;
    }

    public void Draw(TextFont font, int screenH)
    {
        if (!Visible) return;
        const float size = 20f, pad = 6f;
        float spacing = font.SpacingPerSize * size;
        fixed (byte* p = _text)
        {
            var text = (sbyte*)p;
            var extent = Raylib.MeasureTextEx(font.Font, text, size, spacing);
            float top = screenH - 4 - (extent.Y + pad);
            Raylib.DrawRectangleRec(new Rectangle(4, top, extent.X + 2 * pad, extent.Y + pad), new Color(0, 0, 0, 170));
            Raylib.DrawTextEx(font.Font, text, new Vector2(4 + pad, top + pad / 2), size, spacing, new Color(120, 255, 120, 255));
        }
    }
}
