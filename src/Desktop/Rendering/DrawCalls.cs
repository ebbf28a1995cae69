using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Counts the draw calls a frame sends to OpenGL. rlgl keeps no count and hides its default batch, so this owns
/// the active batch (same size as rlgl's own) and reads its entries at every flush the renderer makes; meshes
/// drawn directly count one each. Flush before anything that flushes on its own (3D mode, shader or scissor
/// changes, the end of the frame), so that flush finds the batch empty and nothing goes uncounted.
/// </summary>
public sealed unsafe class DrawCalls : IDisposable
{
    // rlgl's defaults: one buffer of 8192 quads
    const int BatchElements = 8192;

    RenderBatch* _batch;
    int _count;

    /// <summary>Draw calls since the last <see cref="BeginFrame"/>.</summary>
    public int Count => _count;
    /// <summary>Draw calls of the last finished frame.</summary>
    public int LastFrame { get; private set; }

    /// <summary>Makes the batch active (needs an open window).</summary>
    public DrawCalls()
    {
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchElements);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void BeginFrame() => _count = 0;

    public void EndFrame()
    {
        Flush();
        LastFrame = _count;
    }

    /// <summary>A mesh drawn straight to OpenGL.</summary>
    public void Mesh() => _count++;

    /// <summary>Sends the batch, counting the entries that hold vertices.</summary>
    public void Flush()
    {
        if (_batch == null) { Rlgl.DrawRenderBatchActive(); return; }
        var draws = _batch->Draws;
        for (int i = 0; i < _batch->DrawCounter; i++)
            if (draws[i].VertexCount > 0) _count++;
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (_batch == null) return;
        // back to rlgl's own batch (this flushes ours first)
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
    }
}
