namespace Haulage.Engine;

/// <summary>
/// A uniform grid over the ground plane holding colliders by their footprint; ones too big for it are kept in a
/// list that every query returns. Queries return each collider once, in registration order.
/// </summary>
sealed class ColliderGrid
{
    const float CellSize = 16f;
    /// <summary>Colliders covering more cells than this go to the list of big ones.</summary>
    const int MaxCells = 64;

    readonly Dictionary<long, List<Collider>> _cells = new();
    readonly List<Collider> _big = new();
    int _stamp;
    // the cells that ever held a collider lie within these: a query outside them need look up no cell
    int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public void Add(Collider c, in Obb box)
    {
        var f = c._filing;
        var h = box.FootprintHalf;
        f.X0 = Cell(box.Center.X - h.X); f.X1 = Cell(box.Center.X + h.X);
        f.Z0 = Cell(box.Center.Z - h.Y); f.Z1 = Cell(box.Center.Z + h.Y);
        long cells = (long)(f.X1 - f.X0 + 1) * (f.Z1 - f.Z0 + 1);
        f.Big = cells > MaxCells || !float.IsFinite(box.Center.X + box.Center.Z + h.X + h.Y);
        if (f.Big) { _big.Add(c); return; }
        _minX = Math.Min(_minX, f.X0); _maxX = Math.Max(_maxX, f.X1);
        _minZ = Math.Min(_minZ, f.Z0); _maxZ = Math.Max(_maxZ, f.Z1);
        for (int x = f.X0; x <= f.X1; x++)
            for (int z = f.Z0; z <= f.Z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) _cells[Key(x, z)] = list = new List<Collider>();
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        var f = c._filing;
        if (f.Big) { _big.Remove(c); return; }
        for (int x = f.X0; x <= f.X1; x++)
            for (int z = f.Z0; z <= f.Z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
    }

    /// <summary>Colliders whose footprint may meet the rectangle, sorted by registration, into a cleared list.</summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<Collider> into)
    {
        into.Clear();
        int stamp = ++_stamp;
        for (int i = 0; i < _big.Count; i++) { _big[i]._filing.Stamp = stamp; into.Add(_big[i]); }
        if (!float.IsFinite(minX + minZ + maxX + maxZ)) { SortByOrder(into); return; }
        int x0 = Math.Max(Cell(minX), _minX), x1 = Math.Min(Cell(maxX), _maxX);
        int z0 = Math.Max(Cell(minZ), _minZ), z1 = Math.Min(Cell(maxZ), _maxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c._filing.Stamp == stamp) continue;
                    c._filing.Stamp = stamp;
                    into.Add(c);
                }
            }
        SortByOrder(into);
    }

    /// <summary>Insertion sort: the lists are short and mostly in order already, and it allocates nothing.</summary>
    public static void SortByOrder(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            long o = c._filing.Order;
            int j = i - 1;
            while (j >= 0 && list[j]._filing.Order > o) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    public static void InsertByOrder(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1]._filing.Order > c._filing.Order) i--;
        list.Insert(i, c);
    }
}
