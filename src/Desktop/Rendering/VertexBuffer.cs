using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Coloured indexed triangles in world space (positions, normals, RGBA bytes, and the surface data of each vertex's
/// face: metres along the face in the texture coordinates, face size, material and seed in the tangents; the shader
/// lights and details them), kept in native memory and drawn as meshes. Indices are 16-bit, so the buffer is cut into
/// pieces of at most <see cref="PieceVertices"/> vertices (a shape never straddles two), one mesh and one draw call
/// each. The dynamic kind is refilled every frame and re-sent with buffer updates; the static kind is sent once.
/// </summary>
public sealed unsafe class VertexBuffer : IDisposable
{
    /// <summary>Most vertices one 16-bit index can reach.</summary>
    public const int PieceVertices = 65536;

    readonly bool _dynamic;
    readonly bool _topView;
    readonly int _pieceLimit;
    float* _pos;
    float* _nrm;
    byte* _col;
    float* _uv;
    float* _face;
    ushort* _idx;
    // the triangles that face up, in their order: all a view straight down can show
    ushort* _top;
    int _capacity, _indexCapacity, _topCapacity;
    bool _dirty;
    // where each piece starts: its first vertex, its first index and its first facing up (piece 0 at 0, 0, 0)
    readonly List<(int Vertex, int Index, int Top)> _pieces = new() { (0, 0, 0) };
    // room for a few pieces made at once, so a buffer first drawn mid-game allocates nothing then
    readonly List<Gpu> _gpu = new(4);
    int _base;

    struct Gpu
    {
        public Mesh Mesh;
        public int Vertices, Indices;
        /// <summary>The same vertex buffers with the up-facing triangles' indices (0: none).</summary>
        public uint TopVao, TopIndices;
        /// <summary>Vertices the up-facing triangles use (all a view straight down shades).</summary>
        public int TopVertices;
    }

    /// <summary>Vertices added since the last clear.</summary>
    public int Count { get; private set; }
    /// <summary>Triangle corners added since the last clear (three a triangle).</summary>
    public int IndexCount { get; private set; }
    /// <summary>Triangle corners of the triangles facing up (kept only by a buffer made for views from straight above).</summary>
    public int TopIndexCount { get; private set; }
    /// <summary>Meshes the buffer draws as (one draw call each).</summary>
    public int Pieces => Count == 0 ? 0 : _pieces.Count;
    /// <summary>World-space bounds of what was added since the last clear.</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <param name="pieceVertices">Most vertices a piece holds (less than the 16-bit reach only in tests).</param>
    /// <param name="topView">Also keeps the triangles facing up apart, for <see cref="DrawTop"/> (static buffers).</param>
    public VertexBuffer(bool dynamic, int capacity = 4096, int pieceVertices = PieceVertices, bool topView = false)
    {
        _dynamic = dynamic;
        _topView = topView && !dynamic;
        _pieceLimit = Math.Clamp(pieceVertices, 1, PieceVertices);
        Grow(Math.Max(capacity, 96), Math.Max(capacity * 3 / 2, 144));
    }

    public void Clear()
    {
        Count = 0;
        IndexCount = 0;
        TopIndexCount = 0;
        _base = 0;
        _pieces.Clear();
        _pieces.Add((0, 0, 0));
        _dirty = true;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>
    /// Room for this many more vertices and indices, all of one shape: they start a new piece when the current one
    /// cannot hold the vertices.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        if (Count - _base + vertices > _pieceLimit && Count > _base)
        {
            _base = Count;
            _pieces.Add((Count, IndexCount, TopIndexCount));
        }
        if (Count + vertices > _capacity || IndexCount + indices > _indexCapacity)
            Grow(Math.Max(_capacity * 2, Count + vertices), Math.Max(_indexCapacity * 2, IndexCount + indices));
        if (_topView && TopIndexCount + indices > _topCapacity)
        {
            _topCapacity = Math.Max(_topCapacity * 2, TopIndexCount + indices);
            _top = (ushort*)NativeMemory.Realloc(_top, (nuint)(_topCapacity * sizeof(ushort)));
        }
    }

    /// <summary>Adds a vertex; returns its number, for <see cref="AddTriangle"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Add(Vector3 p, Vector3 n, uint rgba, Vector2 uv, in Vector4 face)
    {
        int i = Count++;
        float* d = _pos + i * 3;
        d[0] = p.X; d[1] = p.Y; d[2] = p.Z;
        d = _nrm + i * 3;
        d[0] = n.X; d[1] = n.Y; d[2] = n.Z;
        *(uint*)(_col + i * 4) = rgba;
        *(Vector2*)(_uv + i * 2) = uv;
        *(Vector4*)(_face + i * 4) = face;
        return i;
    }

    /// <summary>A triangle of three vertices added since the last <see cref="Reserve"/>, counter-clockwise from its front.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTriangle(int a, int b, int c)
    {
        ushort* d = _idx + IndexCount;
        d[0] = (ushort)(a - _base); d[1] = (ushort)(b - _base); d[2] = (ushort)(c - _base);
        IndexCount += 3;
        if (_topView && FacesUp(a, b, c))
        {
            d = _top + TopIndexCount;
            d[0] = (ushort)(a - _base); d[1] = (ushort)(b - _base); d[2] = (ushort)(c - _base);
            TopIndexCount += 3;
        }
    }

    /// <summary>
    /// What a view straight down can draw of a triangle: it culls those turned clearly away, and one standing
    /// upright with two corners one above the other covers no pixel (they fall on one spot of the screen; the view
    /// is looking along y, so nothing of y reaches the screen). Anything else, edge-on ones included, is kept.
    /// </summary>
    bool FacesUp(int a, int b, int c)
    {
        float* pa = _pos + a * 3, pb = _pos + b * 3, pc = _pos + c * 3;
        float ux = pb[0] - pa[0], uz = pb[2] - pa[2], vx = pc[0] - pa[0], vz = pc[2] - pa[2];
        // the y of (b - a) × (c - a): counter-clockwise seen from above
        float up = uz * vx - ux * vz;
        if (up > 0) return true;
        if ((ux == 0 && uz == 0) || (vx == 0 && vz == 0) || (pb[0] == pc[0] && pb[2] == pc[2])) return false;
        return up > -1e-4f * MathF.Sqrt((ux * ux + uz * uz) * (vx * vx + vz * vz));
    }

    /// <summary>Where the i-th triangle corner lies (the piece it is in resolved): for checks.</summary>
    public Vector3 Corner(int i)
    {
        int piece = _pieces.Count - 1;
        while (_pieces[piece].Index > i) piece--;
        float* d = _pos + (_pieces[piece].Vertex + _idx[i]) * 3;
        return new Vector3(d[0], d[1], d[2]);
    }

    /// <summary>Vertices in piece i.</summary>
    public int PieceVertexCount(int i) => Piece(i).Vertices;

    /// <summary>Adds to the bounds (static chunks are culled by them).</summary>
    public void Include(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    void Grow(int capacity, int indexCapacity)
    {
        if (capacity > _capacity)
        {
            _pos = (float*)NativeMemory.Realloc(_pos, (nuint)(capacity * 3 * sizeof(float)));
            _nrm = (float*)NativeMemory.Realloc(_nrm, (nuint)(capacity * 3 * sizeof(float)));
            _col = (byte*)NativeMemory.Realloc(_col, (nuint)(capacity * 4));
            _uv = (float*)NativeMemory.Realloc(_uv, (nuint)(capacity * 2 * sizeof(float)));
            _face = (float*)NativeMemory.Realloc(_face, (nuint)(capacity * 4 * sizeof(float)));
            _capacity = capacity;
        }
        if (indexCapacity > _indexCapacity)
        {
            // a multiple of three, so the GPU's index buffer is whole triangles
            indexCapacity = (indexCapacity + 2) / 3 * 3;
            _idx = (ushort*)NativeMemory.Realloc(_idx, (nuint)(indexCapacity * sizeof(ushort)));
            _indexCapacity = indexCapacity;
        }
    }

    /// <summary>Vertices and indices of piece i.</summary>
    (int V0, int Vertices, int I0, int Indices) Piece(int i)
    {
        var (v0, i0, _) = _pieces[i];
        var (v1, i1, _) = i + 1 < _pieces.Count ? _pieces[i + 1] : (Count, IndexCount, TopIndexCount);
        return (v0, v1 - v0, i0, i1 - i0);
    }

    /// <summary>Piece i's triangles facing up: the first corner and how many.</summary>
    (int T0, int Tops) TopOf(int i)
    {
        int t0 = _pieces[i].Top, t1 = i + 1 < _pieces.Count ? _pieces[i + 1].Top : TopIndexCount;
        return (t0, t1 - t0);
    }

    /// <summary>Draws what was added, with the current 3D matrices; one draw call a piece.</summary>
    public void Draw(Material material)
    {
        if (IndexCount == 0) return;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (v0, vertices, i0, indices) = Piece(i);
            if (indices == 0) continue;
            if (i >= _gpu.Count || _gpu[i].Vertices < vertices || _gpu[i].Indices < indices) Upload(i, v0, vertices, i0, indices);
            else if (_dirty && _dynamic)
            {
                var mesh = _gpu[i].Mesh;
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, _pos + v0 * 3, vertices * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, _nrm + v0 * 3, vertices * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, _col + v0 * 4, vertices * 4, 0);
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTexCoords, _uv + v0 * 2, vertices * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTangents, _face + v0 * 4, vertices * 4 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, _idx + i0, indices * sizeof(ushort), 0);
            }
            var m = _gpu[i].Mesh;
            m.VertexCount = vertices;
            m.TriangleCount = indices / 3;
            // raylib draws by index when the mesh has an index array; only the pointer is looked at
            m.Indices = _idx + i0;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        }
        _dirty = false;
    }

    void Upload(int piece, int v0, int vertices, int i0, int indices)
    {
        while (_gpu.Count <= piece) _gpu.Add(default);
        Release(piece);
        // dynamic buffers get head room so a growing scene does not re-create them every frame
        int cap = _dynamic ? Math.Min(_pieceLimit, Math.Max(vertices * 3 / 2, 1024)) : vertices;
        int icap = _dynamic ? (Math.Max(indices * 3 / 2, 1536) + 2) / 3 * 3 : indices;
        // the mesh is sent from our arrays, so they must reach that far
        Grow(v0 + cap, i0 + icap);
        var m = new Mesh
        {
            VertexCount = cap, TriangleCount = icap / 3, Vertices = _pos + v0 * 3, Normals = _nrm + v0 * 3, Colors = _col + v0 * 4,
            TexCoords = _uv + v0 * 2, Tangents = _face + v0 * 4, Indices = _idx + i0,
        };
        Raylib.UploadMesh(ref m, _dynamic);
        // the arrays stay ours; the mesh only keeps its GPU buffers
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.TexCoords = null;
        m.Tangents = null;
        m.Indices = null;
        var gpu = new Gpu { Mesh = m, Vertices = cap, Indices = icap };
        var (t0, tops) = _topView ? TopOf(piece) : (0, 0);
        if (tops > 0)
        {
            gpu.TopVao = TopArray(m, _top + t0, tops, out gpu.TopIndices);
            // a chunk is sent when first seen, inside a frame: native scratch, nothing for the collector
            var used = (byte*)NativeMemory.AllocZeroed((nuint)vertices);
            for (int k = 0; k < tops; k++) used[_top[t0 + k]] = 1;
            for (int k = 0; k < vertices; k++) gpu.TopVertices += used[k];
            NativeMemory.Free(used);
        }
        _gpu[piece] = gpu;
    }

    /// <summary>
    /// A second vertex array over the mesh's buffers, its attributes laid out as raylib lays out a mesh's, with
    /// its own index buffer.
    /// </summary>
    static uint TopArray(in Mesh m, ushort* indices, int count, out uint indexBuffer)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Attribute(m.VboId[Mesh.VboIdIndexVertices], 0, 3, Rlgl.FLOAT, false);
        Attribute(m.VboId[Mesh.VboIdIndexTexCoords], 1, 2, Rlgl.FLOAT, false);
        Attribute(m.VboId[Mesh.VboIdIndexNormals], 2, 3, Rlgl.FLOAT, false);
        Attribute(m.VboId[Mesh.VboIdIndexColors], 3, 4, Rlgl.UNSIGNED_BYTE, true);
        Attribute(m.VboId[Mesh.VboIdIndexTangents], 4, 4, Rlgl.FLOAT, false);
        indexBuffer = Rlgl.LoadVertexBufferElement(indices, count * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return vao;
    }

    static void Attribute(uint vbo, uint location, int size, int type, bool normalized)
    {
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute(location, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>
    /// Draws only the triangles facing up, for a view straight down (it shows nothing else): the same picture for
    /// a fraction of the vertices. A buffer made without <c>topView</c> draws everything.
    /// </summary>
    public void DrawTop(Material material)
    {
        if (!_topView) { Draw(material); return; }
        if (TopIndexCount == 0) return;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (v0, vertices, i0, indices) = Piece(i);
            if (indices == 0) continue;
            if (i >= _gpu.Count || _gpu[i].Vertices < vertices || _gpu[i].Indices < indices) Upload(i, v0, vertices, i0, indices);
            var (t0, tops) = TopOf(i);
            if (tops == 0) continue;
            var m = _gpu[i].Mesh;
            m.VaoId = _gpu[i].TopVao;
            m.VertexCount = vertices;
            m.TriangleCount = tops / 3;
            m.Indices = _top + t0;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        }
    }

    /// <summary>Vertices <see cref="DrawTop"/> shaded the last time it drew (once uploaded).</summary>
    public int TopVertexCount
    {
        get
        {
            if (!_topView) return Count;
            int n = 0;
            for (int i = 0; i < _gpu.Count; i++) n += _gpu[i].TopVertices;
            return n;
        }
    }

    /// <summary>Meshes <see cref="DrawTop"/> draws as.</summary>
    public int TopPieces
    {
        get
        {
            if (!_topView) return Pieces;
            int n = 0;
            for (int i = 0; i < _pieces.Count; i++) if (TopOf(i).Tops > 0) n++;
            return n;
        }
    }

    void Release(int piece)
    {
        if (_gpu[piece].Vertices == 0) return;
        var m = _gpu[piece].Mesh;
        if (_gpu[piece].TopVao != 0)
        {
            Rlgl.UnloadVertexArray(_gpu[piece].TopVao);
            Rlgl.UnloadVertexBuffer(_gpu[piece].TopIndices);
        }
        m.Indices = null;
        Raylib.UnloadMesh(m);
        _gpu[piece] = default;
    }

    public void Dispose()
    {
        for (int i = 0; i < _gpu.Count; i++) Release(i);
        _gpu.Clear();
        NativeMemory.Free(_pos);
        NativeMemory.Free(_nrm);
        NativeMemory.Free(_col);
        NativeMemory.Free(_uv);
        NativeMemory.Free(_face);
        NativeMemory.Free(_idx);
        NativeMemory.Free(_top);
        _top = null;
        _topCapacity = 0;
        _pos = null;
        _nrm = null;
        _col = null;
        _uv = null;
        _face = null;
        _idx = null;
        _capacity = 0;
        _indexCapacity = 0;
    }
}
