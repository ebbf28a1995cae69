using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Coloured triangles in world space (positions, normals, RGBA bytes, and the surface data of each vertex's face:
/// metres along the face in the texture coordinates, face size, material and seed in the tangents; the shader lights
/// and details them), kept in native memory and drawn as one
/// mesh. The dynamic kind is refilled every frame and re-sent with one buffer update; the static kind is sent once.
/// </summary>
public sealed unsafe class VertexBuffer : IDisposable
{
    readonly bool _dynamic;
    float* _pos;
    float* _nrm;
    byte* _col;
    float* _uv;
    float* _face;
    int _capacity;
    Mesh _mesh;
    int _gpuCapacity;
    bool _dirty;

    public int Count { get; private set; }
    /// <summary>World-space bounds of what was added since the last clear.</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    public VertexBuffer(bool dynamic, int capacity = 4096)
    {
        _dynamic = dynamic;
        Grow(Math.Max(capacity, 96));
    }

    public void Clear()
    {
        Count = 0;
        _dirty = true;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>Room for this many more vertices.</summary>
    public void Reserve(int more)
    {
        if (Count + more > _capacity) Grow(Math.Max(_capacity * 2, Count + more));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector3 p, Vector3 n, uint rgba, Vector2 uv, in Vector4 face)
    {
        int i = Count++;
        float* d = _pos + i * 3;
        d[0] = p.X; d[1] = p.Y; d[2] = p.Z;
        d = _nrm + i * 3;
        d[0] = n.X; d[1] = n.Y; d[2] = n.Z;
        *(uint*)(_col + i * 4) = rgba;
        *(Vector2*)(_uv + i * 2) = uv;
        *(Vector4*)(_face + i * 4) = face;
    }

    /// <summary>Adds to the bounds (static chunks are culled by them).</summary>
    public void Include(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    void Grow(int capacity)
    {
        _pos = (float*)NativeMemory.Realloc(_pos, (nuint)(capacity * 3 * sizeof(float)));
        _nrm = (float*)NativeMemory.Realloc(_nrm, (nuint)(capacity * 3 * sizeof(float)));
        _col = (byte*)NativeMemory.Realloc(_col, (nuint)(capacity * 4));
        _uv = (float*)NativeMemory.Realloc(_uv, (nuint)(capacity * 2 * sizeof(float)));
        _face = (float*)NativeMemory.Realloc(_face, (nuint)(capacity * 4 * sizeof(float)));
        _capacity = capacity;
    }

    /// <summary>Draws what was added, with the current 3D matrices.</summary>
    public void Draw(Material material)
    {
        if (Count == 0) return;
        if (_gpuCapacity < Count) Upload();
        else if (_dirty && _dynamic)
        {
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexVertices, _pos, Count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexNormals, _nrm, Count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexColors, _col, Count * 4, 0);
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexTexCoords, _uv, Count * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexTangents, _face, Count * 4 * sizeof(float), 0);
        }
        _dirty = false;
        var m = _mesh;
        m.VertexCount = Count;
        m.TriangleCount = Count / 3;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    void Upload()
    {
        ReleaseGpu();
        // dynamic buffers get head room so a growing scene does not re-create them every frame
        int cap = _dynamic ? Math.Max(_capacity, Count) : Count;
        if (cap > _capacity) Grow(cap);
        var m = new Mesh { VertexCount = cap, TriangleCount = cap / 3, Vertices = _pos, Normals = _nrm, Colors = _col, TexCoords = _uv, Tangents = _face };
        Raylib.UploadMesh(ref m, _dynamic);
        // the arrays stay ours; the mesh only keeps its GPU buffers
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.TexCoords = null;
        m.Tangents = null;
        _mesh = m;
        _gpuCapacity = cap;
    }

    void ReleaseGpu()
    {
        if (_gpuCapacity == 0) return;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _gpuCapacity = 0;
    }

    public void Dispose()
    {
        ReleaseGpu();
        NativeMemory.Free(_pos);
        NativeMemory.Free(_nrm);
        _nrm = null;
        NativeMemory.Free(_col);
        NativeMemory.Free(_uv);
        NativeMemory.Free(_face);
        _pos = null;
        _col = null;
        _uv = null;
        _face = null;
        _capacity = 0;
    }
}
