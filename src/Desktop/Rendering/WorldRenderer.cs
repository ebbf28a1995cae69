using System.Numerics;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The 3D pass over the engine's live shapes. Moving shapes are re-made into one vertex buffer each frame
/// (opaque and translucent apart), so all of them cost one draw call; opaque shapes marked static are merged by
/// material into chunks of tens of shapes each (split by the shader variant their materials need), culled by
/// chunk, and merged again only when the engine's static set changes. Everything is lit, fogged and hazed into the
/// sky by one shader in its variants (<see cref="WorldShaders"/>); per view the order is: moving shapes, static
/// chunks from the nearest out, baked and contact shadows, the sky (at the far plane, so it only fills what nothing
/// covered), see-through markers. The interface adds one draw call more.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    /// <summary>Most shapes merged into one static chunk.</summary>
    public const int ChunkShapes = 96;
    /// <summary>Cell size for shapes left out with distance: a chunk's nearest point decides for all its shapes.</summary>
    public const float CulledSpan = 256f;
    /// <summary>Half-fog distances beyond which the fog has taken everything (as the baked shadows reckon it too).</summary>
    public const float FogReach = 3f;

    readonly Tessellator _tess = new();
    readonly VertexBuffer _opaque = new(dynamic: true, 65536);
    readonly VertexBuffer _translucent = new(dynamic: true, 4096);
    readonly List<Camera> _cameras = new(4);
    readonly List<Chunk> _chunks = new();
    readonly ContactShadows _shadows = new();
    readonly BakedShadows _baked = new();
    // made once: sorting with it allocates nothing
    readonly Comparison<ChunkOrder> _byDistance = (a, b) => a.Distance2.CompareTo(b.Distance2);
    ChunkOrder[] _order = new ChunkOrder[64];
    // one per variant of the world shader, all sharing the default material's maps
    readonly Material[] _materials = new Material[(int)WorldVariant.All + 1];
    // the same, in the variants that read the sun's shadow map (filled per view while it is drawn)
    readonly Material[] _sunMaterials = new Material[(int)WorldVariant.All + 1];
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
        public readonly VertexBuffer Buffer = new(dynamic: false, 1024, topView: true);
        public readonly List<Shape> Shapes = new();
        /// <summary>0: always drawn; else left out beyond this distance.</summary>
        public float CullDistance;
        public WorldVariant Variant;
    }

    public Tessellator Tessellator => _tess;
    /// <summary>The still world's shadows, laid on the ground when the static set changes.</summary>
    public BakedShadows BakedShadows => _baked;
    public bool DrawBakedShadows { get; set; } = true;
    /// <summary>The sun's shadow drawn each frame from a shadow map (high quality); the baked ones stay beyond its reach.</summary>
    public bool RealTimeShadows { get; set; }
    /// <summary>Detail textures sampled by the static world (high quality); null draws without them.</summary>
    public ProceduralTextures? Textures { get; set; }
    ShadowMap? _sunMap;
    Action<Material>? _drawCasters;
    bool _sunMapDrawn;
    public Lighting Lighting { get; } = new();
    /// <summary>Contact shadows drawn under the main view last frame.</summary>
    public int ShadowsDrawn => _shadows.Count;
    /// <summary>Shapes drawn in the last frame (static ones count once each, whichever cells were culled).</summary>
    public int ShapesDrawn { get; private set; }
    public int StaticShapes => _staticCount < 0 ? 0 : _staticCount;
    public int ChunksDrawn { get; private set; }
    /// <summary>Static chunks made at the last merge, and the most shapes in one.</summary>
    public int ChunkCount => _chunks.Count;
    public int LargestChunk { get; private set; }
    /// <summary>Counts the frame's draw calls when set (the game renderer sets it).</summary>
    public DrawCalls? Calls { get; set; }
    /// <summary>When set, every view drawn and its shapes are added to it, in drawing order (the benchmark replays them).</summary>
    public FrameRecord? Record { get; set; }
    public int StaticRebuilds { get; private set; }
    public int VerticesDrawn { get; private set; }
    /// <summary>CPU time the last frame spent putting the moving shapes into their buffer.</summary>
    public double MovingMilliseconds { get; private set; }
    /// <summary>The camera that drew the full screen last frame.</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>The world's and the sky's shaders (loaded on first use; the benchmark's bare loop draws with them).</summary>
    public WorldShaders Shaders
    {
        get
        {
            _ = Materials;
            return _shaders!;
        }
    }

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

    /// <summary>Compiles the world's shaders now rather than in the first frame (needs the window).</summary>
    public void LoadShaders() => _ = Materials;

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
            _baked.Rebuild(live.Live, Lighting.SunDirection);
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
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BuildMoving(live.Live, main != null && _cameras.Count == 0 ? mainView : (CameraView?)null, main != null ? mainView.Eye : (Vector3?)null);
        MovingMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        ChunksDrawn = 0;
        VerticesDrawn = 0;
        _sunMapDrawn = RealTimeShadows && main != null && !mainView.Orthographic;
        if (_sunMapDrawn) DrawSunMap(mainView, screenW, screenH);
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
        Record?.Moving.Clear();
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
            Record?.Moving.Add(s);
            var v = WorldShaders.VariantOf(s.Material);
            if (see) _translucentVariant = Join(_translucentVariant, v);
            else _movingVariant = Join(_movingVariant, v);
        }
    }

    void DrawView(in CameraView view, Vector4 clear, int screenW, int screenH, bool clearScreen)
    {
        var record = Record;
        int first = record?.Shapes.Count ?? 0;
        record?.Shapes.AddRange(record.Moving);
        Flush();
        view.Begin(screenW, screenH, clear, clearScreen);
        var mats = ProceduralTextures.Choose(Textures, Materials, _shaders!);
        if (_sunMapDrawn)
        {
            for (int i = 0; i < mats.Length; i++)
            {
                _sunMaterials[i] = mats[i];
                _sunMaterials[i].Shader = _shaders!.SunMapped(mats[i].Shader);
            }
            mats = _sunMaterials;
        }
        _shaders!.Set(Lighting, view, clear, (float)Raylib.GetTime());
        _sunMap?.Apply(mats[0], _sunMapDrawn);
        // near things first, so the depth test spares the shading of what they hide: the moving shapes (the
        // truck fills much of a chase view), then the cells in view from the nearest out
        DrawBuffer(_opaque, mats[(int)_movingVariant]);
        int n = 0;
        if (_order.Length < _chunks.Count) _order = new ChunkOrder[_chunks.Count * 2];
        // beyond three half-fog distances the fog leaves under half a step of 8-bit colour: a chunk wholly that far
        // off is drawn as the sky behind it, so it is left out
        float fogReach = view.Orthographic ? float.MaxValue : FogReach / Lighting.FogScale(view.Far);
        float fogReach2 = fogReach * fogReach;
        for (int i = 0; i < _chunks.Count; i++)
        {
            var ch = _chunks[i];
            var b = ch.Buffer;
            if (!view.SeesBox(b.Min, b.Max)) continue;
            var nearest = Vector3.Clamp(view.Eye, b.Min, b.Max);
            float d2 = Vector3.DistanceSquared(nearest, view.Eye);
            if (ch.CullDistance > 0 && d2 > ch.CullDistance * ch.CullDistance) continue;
            if (d2 > fogReach2) continue;
            _order[n++] = new ChunkOrder(d2, i);
        }
        _order.AsSpan(0, n).Sort(_byDistance);
        for (int k = 0; k < n; k++)
        {
            var chunk = _chunks[_order[k].Index];
            // a view straight down (a map) shows only what faces up: the walls are left out
            if (view.Orthographic) DrawTop(chunk.Buffer, mats[(int)chunk.Variant]);
            else DrawBuffer(chunk.Buffer, mats[(int)chunk.Variant]);
            ChunksDrawn++;
            record?.Shapes.AddRange(chunk.Shapes);
        }
        Flush();
        // the baked shadows in view: each pixel darkened once, through the stencil buffer where there is one
        if (DrawBakedShadows)
            for (int k = _baked.Draw(view, Lighting, _sunMapDrawn ? _sunMap : null); k > 0; k--) Calls?.Mesh();
        _shadows.Draw(view, Lighting);
        // the patches go out in one batch of their own
        if (_shadows.Count > 0) Calls?.Mesh();
        if (!view.Orthographic) DrawSky(_shaders.Sky);
        if (_translucent.IndexCount > 0)
        {
            // markers you can see through: blended over the world, not hiding what lies behind them
            Rlgl.DisableDepthMask();
            DrawBuffer(_translucent, mats[(int)_translucentVariant]);
            Rlgl.EnableDepthMask();
        }
        Flush();
        view.End(screenW, screenH);
        record?.Views.Add(new FrameRecord.View(view, clear, clearScreen, first, record.Shapes.Count - first));
    }

    void DrawBuffer(VertexBuffer b, Material mat)
    {
        if (b.IndexCount == 0) return;
        b.Draw(mat);
        for (int k = b.Pieces; k > 0; k--) Calls?.Mesh();
        VerticesDrawn += b.Count;
    }

    void DrawTop(VertexBuffer b, Material mat)
    {
        if (b.TopIndexCount == 0) return;
        b.DrawTop(mat);
        for (int k = b.TopPieces; k > 0; k--) Calls?.Mesh();
        VerticesDrawn += b.TopVertexCount;
    }

    void Flush()
    {
        if (Calls != null) Calls.Flush();
        else Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The sun's depth map round the main view: the moving shapes and the cells the sun sees there.</summary>
    void DrawSunMap(in CameraView main, int screenW, int screenH)
    {
        _ = Materials;
        _shaders!.LoadSunMapped();
        _sunMap ??= new ShadowMap(_shaders.AllVariants);
        _drawCasters ??= depth =>
        {
            _opaque.Draw(depth);
            foreach (var ch in _chunks)
                if (_sunMap.Sees(ch.Buffer.Min, ch.Buffer.Max)) ch.Buffer.Draw(depth);
        };
        _sunMap.Render(main, Lighting.SunDirection, _drawCasters, screenW, screenH);
    }

    /// <summary>A quad over the whole view at the far plane; depth-tested, it colours only the pixels left empty.</summary>
    void DrawSky(Shader sky)
    {
        Flush();
        Raylib.BeginShaderMode(sky);
        Rlgl.DisableBackfaceCulling();
        DrawSkyQuad();
        Flush();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The sky's quad in rlgl's batch, for the sky shader (the benchmark's bare loop draws it too).</summary>
    public static void DrawSkyQuad()
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
    }

    /// <summary>
    /// Merges the static shapes into chunk meshes (when the engine's static set changed): shapes of one material,
    /// those left out with distance apart from those always drawn (and first sorted into square cells of
    /// <see cref="CulledSpan"/>, since a chunk goes by its nearest point), split in halves across their longer side
    /// until a chunk holds at most <see cref="ChunkShapes"/> shapes.
    /// </summary>
    void RebuildStatic(ReadOnlySpan<Shape> live)
    {
        foreach (var c in _chunks) c.Buffer.Dispose();
        _chunks.Clear();
        LargestChunk = 0;
        int count = 0;
        for (int i = 0; i < live.Length; i++) if (Merged(live[i])) count++;
        _staticCount = count;
        if (count == 0) return;
        StaticRebuilds++;

        var groups = new Dictionary<(int Material, bool Culled), List<Placed>>();
        var keys = new List<(int, bool)>();
        for (int i = 0; i < live.Length; i++)
        {
            var s = live[i];
            if (!Merged(s)) continue;
            var m = Tessellator.ShapeMatrix(s);
            var key = (MaterialKey(s), s.CullDistance > 0);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<Placed>();
                keys.Add(key);
            }
            list.Add(new Placed(s, m, list.Count));
        }
        foreach (var key in keys)
        {
            var list = groups[key];
            var variant = VariantOfKey(key.Item1);
            if (!key.Item2) { Split(list.ToArray(), variant); continue; }
            // shapes left out with distance: square cells first, so a chunk's nearest point stays near its shapes
            var cells = new Dictionary<(int, int), List<Placed>>();
            var order = new List<(int, int)>();
            foreach (var p in list)
            {
                var cell = ((int)MathF.Floor(p.M.M41 / CulledSpan), (int)MathF.Floor(p.M.M43 / CulledSpan));
                if (!cells.TryGetValue(cell, out var inCell))
                {
                    cells[cell] = inCell = new List<Placed>();
                    order.Add(cell);
                }
                inCell.Add(p);
            }
            foreach (var cell in order) Split(cells[cell].ToArray(), variant);
        }
    }

    /// <summary>
    /// What a chunk holds one kind of: the shader variant its materials need (each pixel then runs only that
    /// material code), lit apart from glowing.
    /// </summary>
    static int MaterialKey(Shape s) => (int)WorldShaders.VariantOf(s.Material) * 2 + (s.Emissive ? 1 : 0);

    static WorldVariant VariantOfKey(int key) => (WorldVariant)(key / 2);

    readonly record struct Placed(Shape Shape, Matrix4x4 M, int Order);

    void Split(Span<Placed> shapes, WorldVariant variant)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (ref readonly var p in shapes)
        {
            minX = MathF.Min(minX, p.M.M41); maxX = MathF.Max(maxX, p.M.M41);
            minZ = MathF.Min(minZ, p.M.M43); maxZ = MathF.Max(maxZ, p.M.M43);
        }
        if (shapes.Length > ChunkShapes)
        {
            bool alongX = maxX - minX >= maxZ - minZ;
            // halves by count, so the chunks come out even however the town is laid out
            if (alongX) shapes.Sort(static (a, b) => a.M.M41 != b.M.M41 ? a.M.M41.CompareTo(b.M.M41) : a.Order.CompareTo(b.Order));
            else shapes.Sort(static (a, b) => a.M.M43 != b.M.M43 ? a.M.M43.CompareTo(b.M.M43) : a.Order.CompareTo(b.Order));
            int half = shapes.Length / 2;
            Split(shapes[..half], variant);
            Split(shapes[half..], variant);
            return;
        }
        // the shapes of a chunk keep the order they went live in
        shapes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        var chunk = new Chunk { Variant = variant };
        foreach (ref readonly var p in shapes)
        {
            // left out when its nearest point is beyond the farthest any of its shapes is drawn
            chunk.CullDistance = MathF.Max(chunk.CullDistance, p.Shape.CullDistance);
            _tess.Emit(p.Shape, p.M, chunk.Buffer, trackBounds: true);
            chunk.Shapes.Add(p.Shape);
        }
        _chunks.Add(chunk);
        LargestChunk = Math.Max(LargestChunk, shapes.Length);
    }

    public void Dispose()
    {
        foreach (var c in _chunks) c.Buffer.Dispose();
        _chunks.Clear();
        _opaque.Dispose();
        _translucent.Dispose();
        _baked.Dispose();
        _sunMap?.Dispose();
        _sunMap = null;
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

/// <summary>What one frame of the world drew: each view, and the shapes it drew after culling, in order.</summary>
public sealed class FrameRecord
{
    public readonly record struct View(CameraView Camera, Vector4 Clear, bool ClearScreen, int First, int Count);

    public readonly List<Shape> Shapes = new();
    public readonly List<View> Views = new();
    /// <summary>The moving shapes of the frame (drawn in every view).</summary>
    internal readonly List<Shape> Moving = new();
}
