using System.Numerics;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// Traffic cars filed by the square of ground they stand on, in a small hash table of chains, so a car looks for
/// cars ahead of it among its neighbours instead of among all of them. A square is as wide as a car looks
/// ahead, so the nine around a car hold every car it could stop for. Allocates only when the number of cars changes.
/// </summary>
sealed class CarGrid
{
    int[] _head = Array.Empty<int>();
    int[] _next = Array.Empty<int>();
    int[] _bucket = Array.Empty<int>();
    Vector3[] _at = Array.Empty<Vector3>();
    int _mask;
    float _cell = 1f, _perCell = 1f;

    /// <summary>Empties the grid for a number of cars; reach is the farthest a car looks, m. Then Add each car.</summary>
    public void Clear(int count, float reach)
    {
        if (_next.Length != count)
        {
            int size = 16;
            while (size < count * 4) size *= 2;
            _head = new int[size];
            _next = new int[count];
            _bucket = new int[count];
            _at = new Vector3[count];
            _mask = size - 1;
        }
        _cell = MathF.Max(1f, reach);
        _perCell = 1f / _cell;
        Array.Fill(_head, -1);
    }

    /// <summary>Whether the grid was last emptied for this number of cars and this reach (its squares are still right).</summary>
    public bool Fits(int count, float reach) => _next.Length == count && count > 0 && _cell == MathF.Max(1f, reach);

    public void Add(int car, Vector3 at)
    {
        _at[car] = at;
        Link(car, BucketAt(at));
    }

    /// <summary>Where a car stood when it was last added or moved.</summary>
    public Vector3 At(int car) => _at[car];

    /// <summary>Where each car stood when it was last added or moved, by car (read only).</summary>
    public Vector3[] Places => _at;

    /// <summary>A car has moved: it is filed again if it left its square.</summary>
    public void Move(int car, Vector3 at)
    {
        _at[car] = at;
        int b = BucketAt(at);
        if (b == _bucket[car]) return;
        Unlink(car);
        Link(car, b);
    }

    /// <summary>
    /// The square a coordinate falls in. Any rounding of the product is the same for filing and for looking up,
    /// and it keeps the order of coordinates, so a strip still finds every car filed under it.
    /// </summary>
    public int Cell(float v) => (int)MathF.Floor(v * _perCell);

    /// <summary>The first car filed in a square (its chain may hold cars of colliding squares too), or -1.</summary>
    public int First(int x, int z) => _head[Bucket(x, z)];

    /// <summary>The next car in the same chain, or -1.</summary>
    public int Next(int car) => _next[car];

    /// <summary>
    /// The chains as arrays, for a loop that keeps them at hand (read only): the first car of a bucket
    /// (<see cref="Bucket(int, int, int)"/> with <see cref="Mask"/>) and the next car after each.
    /// </summary>
    public int[] Heads => _head;
    public int[] Nexts => _next;
    public int Mask => _mask;

    int BucketAt(Vector3 p) => Bucket(Cell(p.X), Cell(p.Z));
    int Bucket(int x, int z) => Bucket(x, z, _mask);
    public static int Bucket(int x, int z, int mask) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & mask;

    void Link(int car, int b)
    {
        _bucket[car] = b;
        _next[car] = _head[b];
        _head[b] = car;
    }

    void Unlink(int car)
    {
        int b = _bucket[car];
        if (_head[b] == car) { _head[b] = _next[car]; return; }
        for (int j = _head[b]; j >= 0; j = _next[j])
            if (_next[j] == car) { _next[j] = _next[car]; return; }
    }
}
