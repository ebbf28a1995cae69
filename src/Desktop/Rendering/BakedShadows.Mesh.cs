using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

// the laid-out triangles grouped by ground square and uploaded in pieces
public sealed unsafe partial class BakedShadows
{
    /// <summary>A ground square: its triangles' index ranges in its piece of the mesh, insides and rims apart.</summary>
    struct Cell
    {
        public int Piece, Inside, Insides, Rim, Rims;
        public Vector3 Min, Max;
    }

    Cell[] _cells = Array.Empty<Cell>();
    // the mesh in pieces of at most 65,536 corners each (raylib's indices are 16-bit)
    readonly List<Mesh> _pieces = new();
    // triangle corners of the squares before each one, insides and rims apart (for the gaps between runs)
    int[] _insidesBefore = [0], _rimsBefore = [0];

    void Upload()
    {
        UnloadPieces();
        _cells = Array.Empty<Cell>();
        if (_casterRuns.Count == 0) return;
        _casterRuns.Sort((a, b) => a.Key.CompareTo(b.Key));
        var cells = new List<Cell>();
        var pieceVerts = new List<int>();
        var pieceInside = new List<int>();
        var pieceRim = new List<int>();
        // a square's casters go into one piece, and a piece ends when the next square would not fit
        for (int k = 0; k < _casterRuns.Count;)
        {
            int end = k, verts = 0;
            while (end < _casterRuns.Count && _casterRuns[end].Key == _casterRuns[k].Key) verts += _casterRuns[end++].Vertices;
            if (pieceVerts.Count + verts > 65536 && pieceVerts.Count > 0) Flush(pieceVerts, pieceInside, pieceRim, cells);
            var cell = new Cell { Piece = _pieces.Count, Inside = pieceInside.Count, Rim = pieceRim.Count, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            for (; k < end; k++)
            {
                var run = _casterRuns[k];
                int shift = pieceVerts.Count - run.Vertex;
                for (int v = run.Vertex; v < run.Vertex + run.Vertices; v++)
                {
                    pieceVerts.Add(v);
                    cell.Min = Vector3.Min(cell.Min, _pos[v]);
                    cell.Max = Vector3.Max(cell.Max, _pos[v]);
                }
                for (int i = run.Inside; i < run.Inside + run.Insides; i++) pieceInside.Add(_inside[i] + shift);
                for (int i = run.Rim; i < run.Rim + run.Rims; i++) pieceRim.Add(_rim[i] + shift);
            }
            cell.Insides = pieceInside.Count - cell.Inside;
            cell.Rims = pieceRim.Count - cell.Rim;
            cells.Add(cell);
        }
        Flush(pieceVerts, pieceInside, pieceRim, cells);
        _cells = cells.ToArray();
        _insidesBefore = new int[_cells.Length + 1];
        _rimsBefore = new int[_cells.Length + 1];
        for (int i = 0; i < _cells.Length; i++)
        {
            _insidesBefore[i + 1] = _insidesBefore[i] + _cells[i].Insides;
            _rimsBefore[i + 1] = _rimsBefore[i] + _cells[i].Rims;
        }
        _pos.Clear();
        _shade.Clear();
        _inside.Clear();
        _rim.Clear();
        _casterRuns.Clear();
    }

    /// <summary>
    /// Uploads one piece: its corners, then its indices, the insides before the rims (the squares' rim ranges,
    /// counted from the rims' start, move up by the insides' length).
    /// </summary>
    void Flush(List<int> verts, List<int> inside, List<int> rim, List<Cell> cells)
    {
        int count = verts.Count, indices = inside.Count + rim.Count;
        var m = new Mesh { VertexCount = count, TriangleCount = indices / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(count * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(indices * sizeof(ushort)));
        for (int o = 0; o < count; o++)
        {
            var p = _pos[verts[o]];
            m.Vertices[o * 3] = p.X; m.Vertices[o * 3 + 1] = p.Y; m.Vertices[o * 3 + 2] = p.Z;
            m.Colors[o * 4] = 0; m.Colors[o * 4 + 1] = 0; m.Colors[o * 4 + 2] = 0; m.Colors[o * 4 + 3] = _shade[verts[o]];
        }
        for (int i = 0; i < inside.Count; i++) m.Indices[i] = (ushort)inside[i];
        for (int i = 0; i < rim.Count; i++) m.Indices[inside.Count + i] = (ushort)rim[i];
        int piece = _pieces.Count;
        for (int c = 0; c < cells.Count; c++)
            if (cells[c].Piece == piece)
            {
                var cell = cells[c];
                cell.Rim += inside.Count;
                cells[c] = cell;
            }
        Raylib.UploadMesh(ref m, false);
        // the GPU keeps its copy; ours goes
        NativeMemory.Free(m.Vertices);
        NativeMemory.Free(m.Colors);
        NativeMemory.Free(m.Indices);
        m.Vertices = null;
        m.Colors = null;
        m.Indices = null;
        _pieces.Add(m);
        verts.Clear();
        inside.Clear();
        rim.Clear();
    }

    void UnloadPieces()
    {
        foreach (var m in _pieces) Raylib.UnloadMesh(m);
        _pieces.Clear();
    }
}
