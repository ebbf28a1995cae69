using System.Numerics;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

// drawing the squares in view over the ground, with the stencil buffer or in two passes without one
public sealed unsafe partial class BakedShadows
{
    // GL blend constants (rlgl passes them through)
    const int GlZero = 0, GlOne = 1, GlSrcColor = 0x0300, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006, GlMin = 0x8007;
    // what a pass of the decal shader writes
    const float ModeLeastLight = 0f, ModeResolve = 1f, ModeMultiply = 2f;
    /// <summary>Fog distance (in half-fog distances) beyond which the rims are left out.</summary>
    const float RimFog = 1.78f;

    // runs of squares in view, as square indices
    readonly (int Start, int End)[] _runs = new (int, int)[64], _rimRuns = new (int, int)[64];
    Shader _shader;
    bool _loaded;
    int _eyeLoc, _fogLoc, _modeLoc, _mapOnLoc, _mapLoc, _mvpLoc;
    readonly StencilMarks _stencil = new();

    /// <summary>
    /// Darkens the ground under the baked shadows (inside a 3D view, after the opaque world). With the sun's
    /// shadow map drawn, they show only beyond the square it covers, fading in where it fades out.
    /// </summary>
    /// <returns>The draw calls it made (none when no shadow is in view).</returns>
    public int Draw(in CameraView view, Lighting light, ShadowMap? sunMap = null)
    {
        VerticesDrawn = 0;
        if (_pieces.Count == 0) return 0;
        float fogScale = view.Orthographic ? 0f : light.FogScale(view.Far);
        var (runs, rims) = VisibleRuns(view, fogScale);
        if (runs == 0) return 0;
        if (!_loaded)
        {
            _shader = WorldShaders.Load(Path.Combine(AppContext.BaseDirectory, WorldShaders.Folder), "decal");
            _eyeLoc = Raylib.GetShaderLocation(_shader, "eyePosition");
            _fogLoc = Raylib.GetShaderLocation(_shader, "fogScale");
            _modeLoc = Raylib.GetShaderLocation(_shader, "mode");
            _mapOnLoc = Raylib.GetShaderLocation(_shader, "shadowOn");
            _mapLoc = Raylib.GetShaderLocation(_shader, "shadowMatrix");
            _mvpLoc = _shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            _loaded = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int calls;
        byte mark = _stencil.Begin();
        if (mark != 0)
        {
            // one pass, each pixel darkened once and marked: first every inside (alike wherever they overlap), then
            // the rims where no inside lies (where two rims cross, the first drawn gives the shade)
            _stencil.Mark(mark);
            Rlgl.SetBlendFactorsSeparate(GlZero, GlSrcColor, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
            calls = Pass(view, fogScale, sunMap, ModeMultiply, runs, rims);
            _stencil.End();
        }
        else
        {
            // no stencil here: the light left under the darkest shadow at each pixel goes into the alpha channel,
            // then the colour times that light with the alpha back to opaque, so a second shadow does nothing
            Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlOne, GlOne, GlFuncAdd, GlMin);
            calls = Pass(view, fogScale, sunMap, ModeLeastLight, runs, rims);
            Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
            calls += Pass(view, fogScale, sunMap, ModeResolve, runs, rims);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return calls;
    }

    /// <summary>
    /// One pass over the insides of the runs in view, then the rims of the near ones; the blend mode first, since
    /// setting it flushes rlgl's batch.
    /// </summary>
    int Pass(in CameraView view, float fogScale, ShadowMap? sunMap, float mode, int runs, int rimRuns)
    {
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableShader(_shader.Id);
        var eye = view.Eye;
        Rlgl.SetUniform(_eyeLoc, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_fogLoc, &fogScale, (int)ShaderUniformDataType.Float, 1);
        float mapOn = sunMap != null ? 1f : 0f;
        Rlgl.SetUniform(_mapOnLoc, &mapOn, (int)ShaderUniformDataType.Float, 1);
        if (sunMap != null) Rlgl.SetUniformMatrix(_mapLoc, Matrix4x4.Transpose(sunMap.WorldToMap));
        Rlgl.SetUniform(_modeLoc, &mode, (int)ShaderUniformDataType.Float, 1);
        // as raylib's own mesh drawing forms it
        Rlgl.SetUniformMatrix(_mvpLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        int calls = DrawRuns(_runs, runs, rims: false) + DrawRuns(_rimRuns, rimRuns, rims: true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return calls;
    }

    /// <summary>The insides or the rims of runs of squares, a run split where the mesh's pieces change.</summary>
    int DrawRuns((int Start, int End)[] list, int runs, bool rims)
    {
        int calls = 0;
        for (int i = 0; i < runs; i++)
            for (int from = list[i].Start; from < list[i].End;)
            {
                int piece = _cells[from].Piece, to = from + 1;
                while (to < list[i].End && _cells[to].Piece == piece) to++;
                ref readonly var first = ref _cells[from];
                ref readonly var last = ref _cells[to - 1];
                int start = rims ? first.Rim : first.Inside, end = rims ? last.Rim + last.Rims : last.Inside + last.Insides;
                if (end > start)
                {
                    Rlgl.EnableVertexArray(_pieces[piece].VaoId);
                    Rlgl.DrawVertexArrayElements(start, end - start, null);
                    calls++;
                }
                from = to;
            }
        return calls;
    }

    /// <summary>
    /// The runs of neighbouring squares in view and not lost in the fog (as ranges of squares), and the runs of
    /// those near enough for their soft rims to show, at most <see cref="MaxRuns"/> of each: the smallest gaps
    /// between runs are drawn through.
    /// </summary>
    (int Runs, int RimRuns) VisibleRuns(in CameraView view, float fogScale)
    {
        // a shadow this far off is under half a step of 8-bit colour once the fog has taken it
        float reach = fogScale > 0 ? WorldRenderer.FogReach / fogScale : float.MaxValue;
        float reach2 = reach * reach;
        // beyond this the fog leaves a rim under a twentieth of the ground's light (a step of 2 or 3 in 8-bit
        // colour, over a few pixels): its inside alone looks the same
        float rimReach = fogScale > 0 ? RimFog / fogScale : float.MaxValue;
        float rimReach2 = rimReach * rimReach;
        // seen from straight above, rims narrower than a pixel are left out
        bool rims = !view.Orthographic || 2f / (MathF.Abs(view.Projection.M22) * MathF.Max(1, view.H)) < MaxSoft;
        int n = 0, r = 0;
        for (int i = 0; i < _cells.Length; i++)
        {
            ref readonly var c = ref _cells[i];
            if (!view.SeesBox(c.Min, c.Max)) continue;
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(view.Eye, c.Min, c.Max), view.Eye);
            if (d2 > reach2) continue;
            Add(_runs, ref n, i);
            if (rims && d2 <= rimReach2) Add(_rimRuns, ref r, i);
        }
        Bridge(_runs, ref n, MaxInsideRuns, _insidesBefore);
        Bridge(_rimRuns, ref r, MaxRuns, _rimsBefore);
        int v = 0;
        for (int i = 0; i < n; i++) v += _insidesBefore[_runs[i].End] - _insidesBefore[_runs[i].Start];
        for (int i = 0; i < r; i++) v += _rimsBefore[_rimRuns[i].End] - _rimsBefore[_rimRuns[i].Start];
        VerticesDrawn = v;
        return (n, r);
    }

    static void Add((int Start, int End)[] runs, ref int n, int cell)
    {
        if (n > 0 && runs[n - 1].End == cell) runs[n - 1].End = cell + 1;
        else if (n < runs.Length) runs[n++] = (cell, cell + 1);
        else runs[n - 1].End = cell + 1;
    }

    /// <summary>Joins runs across the gaps with the fewest triangle corners until <paramref name="most"/> are left.</summary>
    static void Bridge((int Start, int End)[] runs, ref int n, int most, int[] before)
    {
        while (n > most)
        {
            int best = 0;
            for (int i = 1; i + 1 < n; i++)
                if (before[runs[i + 1].Start] - before[runs[i].End] < before[runs[best + 1].Start] - before[runs[best].End]) best = i;
            runs[best].End = runs[best + 1].End;
            for (int i = best + 1; i + 1 < n; i++) runs[i] = runs[i + 1];
            n--;
        }
    }
}
