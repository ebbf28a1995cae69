using System.Numerics;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The 3D pass over the engine's live shapes. Moving shapes are re-made into one vertex buffer each frame
/// (opaque and translucent apart); opaque shapes marked static are merged into meshes of 64 m ground cells,
/// culled by cell (a cell's shapes split by the shader variant their materials need), and merged again only when
/// the engine's static set changes. Everything is lit, fogged and hazed into the sky by one shader in its variants
/// (<see cref="WorldShaders"/>); per view the order is: static cells, moving
/// shapes, contact shadows, the sky (at the far plane, so it only fills what nothing covered), see-through markers.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    const float CellSize = 64f;

    readonly Tessellator _tess = new();
    readonly VertexBuffer _opaque = new(dynamic: true, 65536);
    readonly VertexBuffer _translucent = new(dynamic: true, 4096);
    readonly List<Camera> _cameras = new(4);
    readonly List<Chunk> _chunks = new();
    readonly ContactShadows _shadows = new();
    // made once: sorting with it allocates nothing
    readonly Comparison<ChunkOrder> _byDistance = (a, b) => a.Distance2.CompareTo(b.Distance2);
    ChunkOrder[] _order = new ChunkOrder[64];
    // one per variant of the world shader, all sharing the default material's maps
    readonly Material[] _materials = new Material[(int)WorldVariant.All + 1];
    bool _materialLoaded;
    WorldVariant _movingVariant, _translucentVariant;
    WorldShaders? _shaders;
    ShapeRegistry? _merged;
    int _staticVersion = -1;
    int _staticCount = -1;
    int _drawnMoving;

    readonly record struct ChunkOrder(float Distance2, int Index);

    sealed class Chunk
    {
        public readonly VertexBuffer Buffer = new(dynamic: false, 1024);
        /// <summary>0: always drawn; else left out beyond this distance.</summary>
        public float CullDistance;
        public WorldVariant Variant;
    }

    public Tessellator Tessellator => _tess;
    public Lighting Lighting { get; } = new();
    /// <summary>Contact shadows drawn under the main view last frame.</summary>
    public int ShadowsDrawn => _shadows.Count;
    /// <summary>Shapes drawn in the last frame (static ones count once each, whichever cells were culled).</summary>
    public int ShapesDrawn { get; private set; }
    public int StaticShapes => _staticCount < 0 ? 0 : _staticCount;
    public int ChunksDrawn { get; private set; }
    public int StaticRebuilds { get; private set; }
    public int VerticesDrawn { get; private set; }
    /// <summary>The camera that drew the full screen last frame.</summary>
    public Camera? MainCamera { get; private set; }

    Material[] Materials
    {
        get
        {
            if (!_materialLoaded)
            {
                _shaders = new WorldShaders();
                var m = Raylib.LoadMaterialDefault();
                for (int i = 0; i < _materials.Length; i++)
                {
                    _materials[i] = m;
                    _materials[i].Shader = _shaders.Variant((WorldVariant)i);
                }
                _materialLoaded = true;
            }
            return _materials;
        }
    }

    /// <summary>The variant that draws both: itself when alike or one is plain, else the one with every material.</summary>
    static WorldVariant Join(WorldVariant a, WorldVariant b) => a == b || b == WorldVariant.Plain ? a : a == WorldVariant.Plain ? b : WorldVariant.All;

    /// <summary>Draws the world from the main camera, then every viewport camera in depth order.</summary>
    public void Draw(GameEngine engine, int screenW, int screenH, Vector4 background)
    {
        var live = engine.LiveShapes;
        // one renderer may draw several games in turn (the benchmark does)
        if (live.StaticVersion != _staticVersion || !ReferenceEquals(live, _merged))
        {
            _merged = live;
            _staticVersion = live.StaticVersion;
            RebuildStatic(live.Live);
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
        BuildMoving(live.Live, main != null && _cameras.Count == 0 ? mainView : (CameraView?)null, main != null ? mainView.Eye : (Vector3?)null);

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

    /// <summary>Merged into the static cells: marked static and opaque (see-through ones blend over the world each frame).</summary>
    static bool Merged(Shape s) => s.Static && s.Color.W >= 0.999f;

    void InsertByDepth(Camera c)
    {
        int i = _cameras.Count;
        _cameras.Add(c);
        while (i > 0 && _cameras[i - 1].Depth > c.Depth) { _cameras[i] = _cameras[i - 1]; i--; }
        _cameras[i] = c;
    }

    void BuildMoving(ReadOnlySpan<Shape> live, CameraView? cull, Vector3? eye)
    {
        _opaque.Clear();
        _translucent.Clear();
        _shadows.Clear();
        _drawnMoving = 0;
        _movingVariant = _translucentVariant = WorldVariant.Plain;
        for (int i = 0; i < live.Length; i++)
        {
            var s = live[i];
            if (Merged(s)) continue;
            // off-screen bodies still shade the ground in view
            if (!s.Emissive && s.Color.W >= 0.999f) _shadows.Add(s);
            var m = Tessellator.ShapeMatrix(s);
            var centre = new Vector3(m.M41, m.M42, m.M43);
            if (s.CullDistance > 0 && eye is { } e && Vector3.DistanceSquared(centre, e) > s.CullDistance * s.CullDistance) continue;
            if (cull is { } view && !view.SeesSphere(centre, Tessellator.BoundingRadius(m))) continue;
            bool see = s.Color.W < 0.999f;
            if (!_tess.Emit(s, m, see ? _translucent : _opaque, trackBounds: false)) continue;
            _drawnMoving++;
            var v = WorldShaders.VariantOf(s.Material);
            if (see) _translucentVariant = Join(_translucentVariant, v);
            else _movingVariant = Join(_movingVariant, v);
        }
    }

    void DrawView(in CameraView view, Vector4 clear, int screenW, int screenH, bool clearScreen)
    {
        view.Begin(screenW, screenH, clear, clearScreen);
        var mats = Materials;
        _shaders!.Set(Lighting, view, clear, (float)Raylib.GetTime());
        // near things first, so the depth test spares the shading of what they hide: the moving shapes (the
        // truck fills much of a chase view), then the cells in view from the nearest out
        _opaque.Draw(mats[(int)_movingVariant]);
        VerticesDrawn += _opaque.Count;
        int n = 0;
        if (_order.Length < _chunks.Count) _order = new ChunkOrder[_chunks.Count * 2];
        for (int i = 0; i < _chunks.Count; i++)
        {
            var ch = _chunks[i];
            var b = ch.Buffer;
            if (!view.SeesBox(b.Min, b.Max)) continue;
            var nearest = Vector3.Clamp(view.Eye, b.Min, b.Max);
            float d2 = Vector3.DistanceSquared(nearest, view.Eye);
            if (ch.CullDistance > 0 && d2 > ch.CullDistance * ch.CullDistance) continue;
            _order[n++] = new ChunkOrder(d2, i);
        }
        _order.AsSpan(0, n).Sort(_byDistance);
        for (int k = 0; k < n; k++)
        {
            var ch = _chunks[_order[k].Index];
            var b = ch.Buffer;
            b.Draw(mats[(int)ch.Variant]);
            ChunksDrawn++;
            VerticesDrawn += b.Count;
        }
        _shadows.Draw(view, Lighting);
        if (!view.Orthographic) DrawSky(_shaders.Sky);
        if (_translucent.Count > 0)
        {
            // markers you can see through: blended over the world, not hiding what lies behind them
            Rlgl.DisableDepthMask();
            _translucent.Draw(mats[(int)_translucentVariant]);
            Rlgl.EnableDepthMask();
            VerticesDrawn += _translucent.Count;
        }
        view.End(screenW, screenH);
    }

    /// <summary>A quad over the whole view at the far plane; depth-tested, it colours only the pixels left empty.</summary>
    static void DrawSky(Shader sky)
    {
        Raylib.BeginShaderMode(sky);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Merges the static shapes into cell meshes (when the engine's static set changed).</summary>
    void RebuildStatic(ReadOnlySpan<Shape> live)
    {
        foreach (var c in _chunks) c.Buffer.Dispose();
        _chunks.Clear();
        int count = 0;
        for (int i = 0; i < live.Length; i++) if (Merged(live[i])) count++;
        _staticCount = count;
        if (count == 0) return;
        StaticRebuilds++;

        var cells = new Dictionary<(int, int, bool, WorldVariant), Chunk>();
        for (int i = 0; i < live.Length; i++)
        {
            var s = live[i];
            if (!Merged(s)) continue;
            var m = Tessellator.ShapeMatrix(s);
            bool culled = s.CullDistance > 0;
            // cells are split by shader variant, so each pixel runs only the material code it needs
            var variant = WorldShaders.VariantOf(s.Material);
            var key = ((int)MathF.Floor(m.M41 / CellSize), (int)MathF.Floor(m.M43 / CellSize), culled, variant);
            if (!cells.TryGetValue(key, out var chunk))
            {
                chunk = new Chunk { Variant = variant };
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
            unsafe { Raylib.MemFree(_materials[0].Maps); }
            _shaders?.Dispose();
            _shaders = null;
            _materialLoaded = false;
        }
    }
}
