using System.Numerics;
using System.Runtime.CompilerServices;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The 3D pass. Moving shapes are re-made into one lit vertex buffer each frame (opaque and translucent apart);
/// shapes marked static are merged once per scene load into lit meshes of 64 m ground cells, culled by cell.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    const float CellSize = 64f;

    readonly Tessellator _tess = new();
    readonly VertexBuffer _opaque = new(dynamic: true, 65536);
    readonly VertexBuffer _translucent = new(dynamic: true, 4096);
    readonly List<Shape> _moving = new(1024);
    readonly List<Shape> _static = new(4096);
    readonly List<Camera> _cameras = new(4);
    readonly List<Chunk> _chunks = new();
    Material _material;
    bool _materialLoaded;
    int _loadCount = -1;
    int _staticCount = -1;
    ulong _staticSum;

    sealed class Chunk
    {
        public readonly VertexBuffer Buffer = new(dynamic: false, 1024);
        /// <summary>0: always drawn; else left out beyond this distance.</summary>
        public float CullDistance;
    }

    public Tessellator Tessellator => _tess;
    /// <summary>Shapes drawn in the last frame (static ones count once each, whichever cells were culled).</summary>
    public int ShapesDrawn { get; private set; }
    public int StaticShapes => _staticCount < 0 ? 0 : _staticCount;
    public int ChunksDrawn { get; private set; }
    public int StaticRebuilds { get; private set; }
    public int VerticesDrawn { get; private set; }
    /// <summary>The camera that drew the full screen last frame.</summary>
    public Camera? MainCamera { get; private set; }

    Material Material
    {
        get
        {
            if (!_materialLoaded) { _material = Raylib.LoadMaterialDefault(); _materialLoaded = true; }
            return _material;
        }
    }

    /// <summary>Draws the world from the main camera, then every viewport camera in depth order.</summary>
    public void Draw(GameEngine engine, int screenW, int screenH, Vector4 background)
    {
        _moving.Clear();
        _static.Clear();
        _staticSumScratch = 0;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);

        if (engine.Scenes.LoadCount != _loadCount || _static.Count != _staticCount || _staticSumScratch != _staticSum)
        {
            _loadCount = engine.Scenes.LoadCount;
            RebuildStatic();
        }

        var main = Camera.Main(engine);
        MainCamera = main;
        _cameras.Clear();
        var active = engine.ActiveCameras;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Viewport != null && c.IsActiveAndEnabled) InsertByDepth(c);
        }

        if (main == null)
        {
            Raylib.ClearBackground(Colors.From(background, 1f));
            ShapesDrawn = 0; ChunksDrawn = 0; VerticesDrawn = 0;
            if (_cameras.Count == 0) return;
        }

        // one vertex buffer serves every camera; cull by the main view only when it is the only view
        CameraView mainView = main != null ? CameraView.For(main, screenW, screenH) : default;
        BuildMoving(main != null && _cameras.Count == 0 ? mainView : (CameraView?)null, main != null ? mainView.Eye : (Vector3?)null);

        ChunksDrawn = 0;
        VerticesDrawn = 0;
        if (main != null) DrawView(mainView, main.ClearColor, screenW, screenH, clearScreen: true);
        else Raylib.ClearBackground(Colors.From(background, 1f));
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            DrawView(CameraView.For(cam, screenW, screenH), cam.ClearColor, screenW, screenH, clearScreen: false);
        }
        ShapesDrawn = _drawnMoving + StaticShapes;
    }

    ulong _staticSumScratch;
    int _drawnMoving;

    void InsertByDepth(Camera c)
    {
        int i = _cameras.Count;
        _cameras.Add(c);
        while (i > 0 && _cameras[i - 1].Depth > c.Depth) { _cameras[i] = _cameras[i - 1]; i--; }
        _cameras[i] = c;
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shape s || !s.IsActiveAndEnabled) continue;
            if (s.Static && s.Color.W >= 0.999f)
            {
                _static.Add(s);
                // order-independent fingerprint of the static set, so a change of it re-merges
                ulong h = (ulong)RuntimeHelpers.GetHashCode(s) * 0x9E3779B97F4A7C15UL;
                _staticSumScratch += h ^ (h >> 29);
            }
            else _moving.Add(s);
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
    }

    void BuildMoving(CameraView? cull, Vector3? eye)
    {
        _opaque.Clear();
        _translucent.Clear();
        _drawnMoving = 0;
        for (int i = 0; i < _moving.Count; i++)
        {
            var s = _moving[i];
            var m = Tessellator.ShapeMatrix(s);
            var centre = new Vector3(m.M41, m.M42, m.M43);
            if (s.CullDistance > 0 && eye is { } e && Vector3.DistanceSquared(centre, e) > s.CullDistance * s.CullDistance) continue;
            if (cull is { } view && !view.SeesSphere(centre, Tessellator.BoundingRadius(m))) continue;
            if (_tess.Emit(s, m, s.Color.W < 0.999f ? _translucent : _opaque, trackBounds: false)) _drawnMoving++;
        }
    }

    void DrawView(in CameraView view, Vector4 clear, int screenW, int screenH, bool clearScreen)
    {
        view.Begin(screenW, screenH, clear, clearScreen);
        var mat = Material;
        for (int i = 0; i < _chunks.Count; i++)
        {
            var ch = _chunks[i];
            var b = ch.Buffer;
            if (!view.SeesBox(b.Min, b.Max)) continue;
            if (ch.CullDistance > 0)
            {
                var nearest = Vector3.Clamp(view.Eye, b.Min, b.Max);
                if (Vector3.DistanceSquared(nearest, view.Eye) > ch.CullDistance * ch.CullDistance) continue;
            }
            b.Draw(mat);
            ChunksDrawn++;
            VerticesDrawn += b.Count;
        }
        _opaque.Draw(mat);
        VerticesDrawn += _opaque.Count;
        if (_translucent.Count > 0)
        {
            // markers you can see through: blended over the world, not hiding what lies behind them
            Rlgl.DisableDepthMask();
            _translucent.Draw(mat);
            Rlgl.EnableDepthMask();
            VerticesDrawn += _translucent.Count;
        }
        view.End(screenW, screenH);
    }

    /// <summary>Merges the static shapes into cell meshes (scene loads, or when the static set changed).</summary>
    void RebuildStatic()
    {
        foreach (var c in _chunks) c.Buffer.Dispose();
        _chunks.Clear();
        _staticCount = _static.Count;
        _staticSum = _staticSumScratch;
        if (_static.Count == 0) return;
        StaticRebuilds++;

        var cells = new Dictionary<(int, int, bool), Chunk>();
        foreach (var s in _static)
        {
            var m = Tessellator.ShapeMatrix(s);
            bool culled = s.CullDistance > 0;
            var key = ((int)MathF.Floor(m.M41 / CellSize), (int)MathF.Floor(m.M43 / CellSize), culled);
            if (!cells.TryGetValue(key, out var chunk))
            {
                chunk = new Chunk();
                cells[key] = chunk;
                _chunks.Add(chunk);
            }
            if (culled) chunk.CullDistance = MathF.Max(chunk.CullDistance, s.CullDistance);
            _tess.Emit(s, m, chunk.Buffer, trackBounds: true);
        }
    }

    public void Dispose()
    {
        foreach (var c in _chunks) c.Buffer.Dispose();
        _chunks.Clear();
        _opaque.Dispose();
        _translucent.Dispose();
        if (_materialLoaded)
        {
            // the default material shares the default shader and texture, which must stay; only its map array goes
            unsafe { Raylib.MemFree(_material.Maps); }
            _materialLoaded = false;
        }
    }
}
