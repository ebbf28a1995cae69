using System.Numerics;
using System.Runtime.CompilerServices;
using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// Where the traffic cars stand, for the questions a step asks about them: which cars are in a box of ground,
/// whether one stands in a car's lane just ahead or close behind it. The cars are filed in a grid with the place
/// and forward axis their own move left them, and kept there between steps: only a car moved since by something
/// else is filed again.
/// </summary>
sealed class TrafficIndex
{
    readonly CarGrid _grid = new();
    // each car's world forward axis as its last move left it, read with its place when it is filed in the grid
    Vector3[] _forward = Array.Empty<Vector3>();
    // by car, the other car last found in its lane ahead (-1: none yet)
    int[] _blocker = Array.Empty<int>();
    // the grid has been filed with every car; which cars a box query has already given
    bool _filed;
    int[] _seen = Array.Empty<int>();
    int _query;
    // the cars' parent's children version as the system's own filed moves left it, and whether that tells (every car
    // is a child of that object): anything else that changes a car shows as a different version
    int _marksSeen;
    bool _marksKnown;

    /// <summary>Every car has been filed: the places and axes here are the cars' own.</summary>
    public bool Filed => _filed;

    /// <summary>Where each car stood when it was last filed, by car (read only).</summary>
    public Vector3[] Places => _grid.Places;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 At(int car) => _grid.At(car);

    /// <summary>Each car's forward axis as it was last filed, by car (read only).</summary>
    public Vector3[] Forwards => _forward;

    /// <summary>
    /// Adds to <paramref name="into"/> the index of every one of <paramref name="count"/> cars that stood in the ground
    /// box from <paramref name="min"/> to <paramref name="max"/> (x, z) when last filed, each once, and maybe some near
    /// it; every car before the first filing.
    /// </summary>
    public void CarsIn(int count, Vector2 min, Vector2 max, List<int> into)
    {
        if (!_filed)
        {
            for (int i = 0; i < count; i++) into.Add(i);
            return;
        }
        if (_seen.Length != count) _seen = new int[count];
        int stamp = ++_query;
        int x0 = _grid.Cell(min.X), x1 = _grid.Cell(max.X), z0 = _grid.Cell(min.Y), z1 = _grid.Cell(max.Y);
        // a box of more squares than there are cars: all of them is fewer to look at
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > count)
        {
            for (int i = 0; i < count; i++) into.Add(i);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                // a chain may hold cars of other squares, and two squares may share one
                for (int j = _grid.First(x, z); j >= 0; j = _grid.Next(j))
                    if (_seen[j] != stamp) { _seen[j] = stamp; into.Add(j); }
    }

    /// <summary>
    /// At the start of a step: files again every car something else has moved since (posed again, then, as always),
    /// or all of them when the grid does not fit the cars or their look ahead. Every car is a child of
    /// <paramref name="parent"/>, and while nothing but the system's own filed moves changed any of them, none needs
    /// looking at.
    /// </summary>
    public void Refresh(TrafficCar[] cars, SceneObject parent, float lookAhead)
    {
        // the farthest a car looks is straight ahead at lookAhead and a lane's width aside
        float reach = MathF.Sqrt(lookAhead * lookAhead + 2.6f * 2.6f) + 0.5f;
        if (!_grid.Fits(cars.Length, reach))
        {
            _grid.Clear(cars.Length, reach);
            if (_forward.Length != cars.Length) _forward = new Vector3[cars.Length];
            if (_blocker.Length != cars.Length) _blocker = new int[cars.Length];
            Array.Fill(_blocker, -1);
            for (int i = 0; i < cars.Length; i++)
            {
                var o = cars[i].Object;
                _grid.Add(i, o.Position);
                _forward[i] = o.Forward;
                cars[i].Version = o.TransformVersion;
                cars[i].AsPosed = false;
            }
            _filed = true;
            _marksKnown = false;
        }
        else if (!_marksKnown || parent.ChildrenTransformVersion != _marksSeen)
        {
            bool under = true;
            for (int i = 0; i < cars.Length; i++)
            {
                // a car whose transform has not changed since it was filed still stands there
                ref var c = ref cars[i];
                var o = c.Object;
                under &= o.Parent == parent;
                if (o.TransformVersion == c.Version) continue;
                var at = o.Position;
                c.Version = o.TransformVersion;
                // moved or turned by something else: posed again, as always
                c.PosedEdge = -1;
                c.AsPosed = false;
                if (at != _grid.At(i)) { _grid.Move(i, at); _forward[i] = o.Forward; }
            }
            _marksKnown = under;
        }
        _marksSeen = parent.ChildrenTransformVersion;
    }

    /// <summary>
    /// Files car <paramref name="i"/> where it now stands, with its heading, read again only when it may have
    /// <paramref name="turned"/>: a car only moved keeps its world rotation.
    /// </summary>
    public void Refile(ref TrafficCar c, int i, bool turned)
    {
        var o = c.Object;
        _grid.Move(i, o.Position);
        if (turned) _forward[i] = o.Forward;
        c.Version = o.TransformVersion;
        c.AsPosed = true;
    }

    /// <summary>
    /// Files a car its own step has just posed, the parent's children version having been
    /// <paramref name="parentVersionBefore"/> before the pose: that change is the system's own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void RefilePosed(ref TrafficCar c, int i, bool turned, SceneObject parent, int parentVersionBefore)
    {
        Refile(ref c, i, turned);
        _marksSeen += parent.ChildrenTransformVersion - parentVersionBefore;
    }

    /// <summary>
    /// Whether another car stands in car <paramref name="index"/>'s lane just in front of it (as
    /// <see cref="TrafficLanes.Ahead"/> tells), from its place and its heading on the ground: only the squares under
    /// the strip the car looks along (one to four) can hold one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CarAhead(int index, float ax, float az, float fx, float fz, float look)
    {
        var places = _grid.Places;
        // in a queue the car that was ahead last step mostly still is: any one car ahead is all that is asked
        int last = _blocker[index];
        if (last >= 0)
        {
            ref readonly var p = ref places[last];
            float dx = p.X - ax, dz = p.Z - az;
            float along = dx * fx + dz * fz;
            if (along > 0.5f && along <= look)
            {
                float sx = dx - fx * along, sz = dz - fz * along;
                if (sx * sx + sz * sz < 2.6f * 2.6f) return true;
            }
        }
        var (x0, x1) = StripSpan(ax, fx, fz, look);
        var (z0, z1) = StripSpan(az, fz, fx, look);
        var heads = _grid.Heads;
        var next = _grid.Nexts;
        int mask = _grid.Mask;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int j = heads[CarGrid.Bucket(x, z, mask)]; j >= 0; j = next[j])
                {
                    ref readonly var p = ref places[j];
                    float dx = p.X - ax, dz = p.Z - az;
                    float along = dx * fx + dz * fz;
                    if (along <= 0.5f || along > look || j == index) continue;
                    float sx = dx - fx * along, sz = dz - fz * along;
                    if (sx * sx + sz * sz < 2.6f * 2.6f) { _blocker[index] = j; return true; }
                }
        return false;
    }

    /// <summary>
    /// The squares along one ground axis that the strip a car looks along can cover: from 0.5 m to
    /// <paramref name="look"/> along the heading (component <paramref name="along"/> on this axis) and 2.6 m to each
    /// side (the heading's other component, <paramref name="across"/>), with a margin for rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    (int From, int To) StripSpan(float at, float along, float across, float look)
    {
        float a = along * 0.5f, b = along * look;
        float side = MathF.Abs(across) * 2.6f + 0.1f;
        // the two ends in order (of the same sign: either is the least when they are equal)
        bool ab = a < b;
        return (_grid.Cell(at + (ab ? a : b) - side), _grid.Cell(at + (ab ? b : a) + side));
    }

    /// <summary>Another car in the lane close behind car <paramref name="index"/> (<paramref name="car"/>): it cannot back.</summary>
    public bool CarBehind(int index, SceneObject car)
    {
        var at = car.Position;
        var back = -car.Forward; back.Y = 0;
        int cx = _grid.Cell(at.X), cz = _grid.Cell(at.Z);
        for (int sq = 0; sq < 9; sq++)
            for (int j = _grid.First(cx + sq / 3 - 1, cz + sq % 3 - 1); j >= 0; j = _grid.Next(j))
            {
                if (j == index) continue;
                var d = _grid.At(j) - at; d.Y = 0;
                float along = Vector3.Dot(d, back);
                if (along > 0 && along < 6f && (d - back * along).LengthSquared() < 2.6f * 2.6f) return true;
            }
        return false;
    }
}
