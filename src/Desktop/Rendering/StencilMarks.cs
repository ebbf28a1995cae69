using System.Runtime.InteropServices;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The stencil buffer as "this pixel is done" marks for one draw at a time. rlgl wraps no stencil calls, so they go
/// straight to the system's OpenGL library. Each draw gets a mark of its own (1..255), so the buffer needs clearing
/// only once every 255 draws rather than every frame. Where there is no stencil (no library, a render texture bound,
/// a window without stencil bits), <see cref="Begin"/> returns 0 and the caller draws without it.
/// </summary>
sealed unsafe class StencilMarks
{
    const int GlStencilTest = 0x0B90, GlScissorTest = 0x0C11, GlStencilBufferBit = 0x0400;
    const int GlNotEqual = 0x0205, GlKeep = 0x1E00, GlReplace = 0x1E01;
    const int GlDrawFramebuffer = 0x8CA9, GlDrawFramebufferBinding = 0x8CA6, GlStencil = 0x1802, GlStencilSize = 0x8217;
    const string Gl = "libGL.so.1";

    [DllImport(Gl)] static extern void glEnable(int cap);
    [DllImport(Gl)] static extern void glDisable(int cap);
    [DllImport(Gl)] static extern byte glIsEnabled(int cap);
    [DllImport(Gl)] static extern void glStencilFunc(int func, int reference, uint mask);
    [DllImport(Gl)] static extern void glStencilOp(int fail, int zfail, int zpass);
    [DllImport(Gl)] static extern void glStencilMask(uint mask);
    [DllImport(Gl)] static extern void glClearStencil(int s);
    [DllImport(Gl)] static extern void glClear(int mask);
    [DllImport(Gl)] static extern void glGetIntegerv(int name, int* data);
    [DllImport(Gl)] static extern void glGetFramebufferAttachmentParameteriv(int target, int attachment, int name, int* data);
    [DllImport(Gl)] static extern int glGetError();

    // 0: not looked at yet; 1: the window has a stencil buffer; -1: none to be had
    int _state;
    int _mark;

    /// <summary>The window has a stencil buffer this can use (known after the first <see cref="Begin"/>).</summary>
    public bool Available => _state > 0;

    /// <summary>Turns the stencil test on with a fresh mark, or returns 0 when there is no stencil to draw into.</summary>
    public byte Begin()
    {
        if (_state < 0) return 0;
        try
        {
            int bound;
            glGetIntegerv(GlDrawFramebufferBinding, &bound);
            // a render texture (the high quality's smoothing pass) has a depth buffer only
            if (bound != 0) return 0;
            if (_state == 0)
            {
                while (glGetError() != 0) { }
                int bits = 0;
                glGetFramebufferAttachmentParameteriv(GlDrawFramebuffer, GlStencil, GlStencilSize, &bits);
                _state = glGetError() == 0 && bits >= 8 ? 1 : -1;
                if (_state < 0) return 0;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _state = -1;
            return 0;
        }
        if (_mark == 0 || _mark == 255)
        {
            // the whole buffer, whatever part of the window this view draws into
            bool scissor = glIsEnabled(GlScissorTest) != 0;
            if (scissor) glDisable(GlScissorTest);
            glStencilMask(0xFF);
            glClearStencil(0);
            glClear(GlStencilBufferBit);
            if (scissor) glEnable(GlScissorTest);
            _mark = 0;
        }
        _mark++;
        glEnable(GlStencilTest);
        return (byte)_mark;
    }

    /// <summary>Draws where the mark is not yet, and marks what is drawn.</summary>
    public void Mark(byte mark) => Outside(mark, markPassed: true);

    /// <summary>Draws only where the mark is not; marks what is drawn when asked.</summary>
    public void Outside(byte mark, bool markPassed)
    {
        glStencilFunc(GlNotEqual, mark, 0xFF);
        glStencilOp(GlKeep, GlKeep, markPassed ? GlReplace : GlKeep);
        glStencilMask(markPassed ? 0xFFu : 0u);
    }

    public void End()
    {
        glStencilMask(0xFF);
        glDisable(GlStencilTest);
    }
}
