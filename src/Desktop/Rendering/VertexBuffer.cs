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
    readonly int _pieceLimit;
    float* _pos;
    float* _nrm;
    byte* _col;
    float* _uv;
    float* _face;
    ushort* _idx;
    int _capacity, _indexCapacity;
    bool _dirty;
    // where each piece starts: its first vertex and its first index (piece 0 at 0, 0)
    readonly List<(int Vertex, int Index)> _pieces = new() { (0, 0) };
    readonly List<Gpu> _gpu = new();
    int _base;

    struct Gpu
    {
        public Mesh Mesh;
        public int Vertices, Indices;
    }

    /// <summary>Vertices added since the last clear.</summary>
    public int Count { get; private set; }
    /// <summary>Triangle corners added since the last clear (three a triangle).</summary>
    public int IndexCount { get; private set; }
    /// <summary>Meshes the buffer draws as (one draw call each).</summary>
    public int Pieces => Count == 0 ? 0 : _pieces.Count;
    /// <summary>World-space bounds of what was added since the last clear.</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <param name="pieceVertices">Most vertices a piece holds (less than the 16-bit reach only in tests).</param>
    public VertexBuffer(bool dynamic, int capacity = 4096, int pieceVertices = PieceVertices)
    {
        _dynamic = dynamic;
        _pieceLimit = Math.Clamp(pieceVertices, 1, PieceVertices);
        Grow(Math.Max(capacity, 96), Math.Max(capacity * 3 / 2, 144));
    }

    public void Clear()
    {
        Count = 0;
        IndexCount = 0;
        _base = 0;
        _pieces.Clear();
        _pieces.Add((0, 0));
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
            _pieces.Add((Count, IndexCount));
        }
        if (Count + vertices > _capacity || IndexCount + indices > _indexCapacity)
            Grow(Math.Max(_capacity * 2, Count + vertices), Math.Max(_indexCapacity * 2, IndexCount + indices));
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
        var (v0, i0) = _pieces[i];
        var (v1, i1) = i + 1 < _pieces.Count ? _pieces[i + 1] : (Count, IndexCount);
        return (v0, v1 - v0, i0, i1 - i0);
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
        _gpu[piece] = new Gpu { Mesh = m, Vertices = cap, Indices = icap };
    }

    void Release(int piece)
    {
        if (_gpu[piece].Vertices == 0) return;
        var m = _gpu[piece].Mesh;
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
