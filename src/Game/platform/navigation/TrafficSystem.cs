using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Platform;
using static Haulage.Engine.Build;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// Traffic cars driving the roads on the right-hand side, turning at junctions at random, kept within a radius
/// of the player reference (far ones come back somewhere near it, out of its sight) and stopping behind
/// whatever is close ahead of them. The player's truck cannot drive through them: it is pushed off a car it
/// touches (losing the speed that went into it) and the car stops there. A car the truck keeps pressing against
/// gives way (backs off, or turns round), so neither waits for the other for good.
/// </summary>
public sealed class TrafficSystem : Component
{
    public SceneObject? Player;
    public RoadGraph? Roads;
    public int CarCount = 8;
    public float MinSpeedKmh = 30f;
    public float MaxSpeedKmh = 40f;
    /// <summary>Cars farther than this from the player are moved back near it, m.</summary>
    public float KeepRadius = 220f;
    /// <summary>Cars come back at least this far from the player, m.</summary>
    public float SpawnDistance = 70f;
    public float LaneOffset = 2f;
    /// <summary>How far ahead a car looks for something to stop for, m.</summary>
    public float LookAhead = 14f;
    /// <summary>How far a car moves over toward the kerb to pass a truck standing into its lane, m.</summary>
    public float MaxSwerve = 1.2f;
    /// <summary>
    /// A car held up this long by the truck pressed against its front (or all but) backs away from it, s: each
    /// waits for the other otherwise, the truck unable to go on through the car and the car through the truck.
    /// </summary>
    public float GiveWayAfter = 2f;
    /// <summary>
    /// How far a car backs to give way, m, and how fast, m/s; with no room left to back it turns round into the
    /// other lane (a truck head-on in its lane, a queue behind it) when that lane is clear there.
    /// </summary>
    public float GiveWayRoom = 6f, GiveWaySpeed = 1.5f;

    TrafficCar[] _cars = Array.Empty<TrafficCar>();
    // the parts updated by this loop, by car (null for a car with none); whether each was at rest after its last
    // update, and the place it was given then
    TrafficCarPart?[] _parts = Array.Empty<TrafficCarPart?>();
    float[] _partAtRest = Array.Empty<float>();
    Vector3[] _partAt = Array.Empty<Vector3>();
    // by car, the wheels' roll bookkeeping while the system holds it for a car out of sight (see SavesRollBeyond)
    bool[] _rollLent = Array.Empty<bool>();
    Vector3[] _rollLast = Array.Empty<Vector3>();
    float[] _rollPending = Array.Empty<float>();
    float[] _rollBeyond = Array.Empty<float>();
    float[] _rollRadius = Array.Empty<float>();
    readonly List<SceneObject> _carObjects = new();
    readonly CarGrid _grid = new();
    // each car's world forward axis as its last move left it, read with its place when it is filed in the grid
    Vector3[] _forward = Array.Empty<Vector3>();
    // by car, the other car last found in its lane ahead (-1: none yet)
    int[] _blocker = Array.Empty<int>();
    // by car, its tail lamps (the shapes of its children named TailLight...) with their own look, and whether
    // they are lit: they are changed only when the car starts or stops braking
    Shape[][] _tailLamps = Array.Empty<Shape[]>();
    (Vector4 Color, bool Emissive)[][] _tailLampsOff = Array.Empty<(Vector4, bool)[]>();
    bool[] _braking = Array.Empty<bool>();
    float _search;

    /// <summary>
    /// Where the player is: the reference, or while it is put away (the walker, in a level that starts at the
    /// wheel) the player's truck, so the cars keep around the one who drives.
    /// </summary>
    SceneObject? Reference
    {
        get
        {
            var p = Player;
            if (p != null && !p.IsDestroyed && p.ActiveInHierarchy) return p;
            var truck = Engine.Game().Driving.PlayerVehicle?.Object;
            return truck != null && !truck.IsDestroyed && truck.ActiveInHierarchy ? truck : p;
        }
    }

    /// <summary>The traffic cars (for components the scene adds to them).</summary>
    public IReadOnlyList<SceneObject> Cars => _carObjects;

    /// <summary>Whether car <paramref name="index"/> of <see cref="Cars"/> is standing for the player's truck.</summary>
    public bool WaitsForTruck(int index) => index >= 0 && index < _cars.Length && _cars[index].ForTruck;

    /// <summary>
    /// Adds to <paramref name="into"/> the index in <see cref="Cars"/> of every car that stood in the ground box
    /// from <paramref name="min"/> to <paramref name="max"/> (x, z) after the last traffic step, each once, and maybe
    /// some near it; every car before the first step.
    /// </summary>
    public void CarsIn(Vector2 min, Vector2 max, List<int> into)
    {
        if (!_filed)
        {
            for (int i = 0; i < _cars.Length; i++) into.Add(i);
            return;
        }
        if (_seen.Length != _cars.Length) _seen = new int[_cars.Length];
        int stamp = ++_query;
        int x0 = _grid.Cell(min.X), x1 = _grid.Cell(max.X), z0 = _grid.Cell(min.Y), z1 = _grid.Cell(max.Y);
        // a box of more squares than there are cars: all of them is fewer to look at
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cars.Length)
        {
            for (int i = 0; i < _cars.Length; i++) into.Add(i);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                // a chain may hold cars of other squares, and two squares may share one
                for (int j = _grid.First(x, z); j >= 0; j = _grid.Next(j))
                    if (_seen[j] != stamp) { _seen[j] = stamp; into.Add(j); }
    }

    // the grid has been filed with every car; which cars a box query has already given
    bool _filed;
    // the cars' parent's children version as this system's own filed moves left it, and whether that tells (every car
    // is a child of this object): anything else that changes a car shows as a different version
    int _marksSeen;
    bool _marksKnown;
    int[] _seen = Array.Empty<int>();
    int _query;

    /// <summary>A car's speed along its heading, m/s.</summary>
    public float SpeedOf(int index) => index >= 0 && index < _cars.Length ? _cars[index].Speed : 0;

    protected override void Start() => TrySpawn();

    void TrySpawn()
    {
        if (_cars.Length > 0) return;
        if (Roads == null && (_search -= Clock.UnscaledDeltaTime) <= 0)
        {
            _search = 0.5f;
            Roads = RoadNetwork.Find(Engine);
        }
        if (Roads == null || Roads.EdgeCount == 0 || CarCount <= 0) return;
        var cars = new TrafficCar[CarCount];
        var parts = new TrafficCarPart?[CarCount];
        for (int i = 0; i < cars.Length; i++)
        {
            ref var c = ref cars[i];
            c = TrafficCar.Made(MakeCar(i));
            parts[i] = TakeOverPart(c.Object);
            c.Cruise = Engine.Random.Range(MinSpeedKmh, MaxSpeedKmh) / 3.6f;
            _carObjects.Add(c.Object);
            Place(ref c, initial: true);
        }
        _cars = cars;
        _parts = parts;
        _tailLamps = new Shape[cars.Length][];
        _tailLampsOff = new (Vector4, bool)[cars.Length][];
        _braking = new bool[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var lamps = new List<Shape>();
            foreach (var child in cars[i].Object.Children)
                if (child.Name.StartsWith(TailLampName, StringComparison.Ordinal) && child.GetComponent<Shape>() is { } lamp) lamps.Add(lamp);
            _tailLamps[i] = lamps.ToArray();
            _tailLampsOff[i] = lamps.Select(l => (l.Color, l.Emissive)).ToArray();
        }
        _partAtRest = new float[parts.Length];
        Array.Fill(_partAtRest, -1f);
        _partAt = new Vector3[parts.Length];
        _rollLent = new bool[parts.Length];
        _rollLast = new Vector3[parts.Length];
        _rollPending = new float[parts.Length];
        _rollBeyond = new float[parts.Length];
        _rollRadius = new float[parts.Length];
    }

    /// <summary>A car's tail lamps are the shapes of its children whose names start so; they light while it brakes.</summary>
    public const string TailLampName = "TailLight";
    /// <summary>A lit brake lamp: bright red, glowing in any light.</summary>
    public static readonly Vector4 BrakeLampColor = new(1f, 0.08f, 0.05f, 1f);

    /// <summary>Lights or puts out car <paramref name="i"/>'s brake lamps; the shapes change only when that state does.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void SetBrakes(int i, bool on)
    {
        if (_braking[i] != on) ChangeBrakes(i, on);
    }

    void ChangeBrakes(int i, bool on)
    {
        _braking[i] = on;
        var lamps = _tailLamps[i];
        var off = _tailLampsOff[i];
        for (int k = 0; k < lamps.Length; k++)
        {
            lamps[k].Color = on ? BrakeLampColor : off[k].Color;
            lamps[k].Emissive = on || off[k].Emissive;
        }
    }

    static TrafficCarPart? TakeOverPart(SceneObject car)
    {
        var comps = car.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is TrafficCarPart part)
            {
                comps[k].Enabled = false;
                part.TakenOver();
                return part;
            }
        return null;
    }

    protected override void OnEnable()
    {
        // the cars come back with this system: their parts start again as enabled components do
        ReturnRolls();
        foreach (var p in _parts) p?.TakenOver();
        Array.Fill(_partAtRest, -1f);
    }

    void ReturnRolls()
    {
        for (int i = 0; i < _rollLent.Length; i++)
            if (_rollLent[i])
            {
                _parts[i]!.ReturnRoll(_rollLast[i], _rollPending[i]);
                _rollLent[i] = false;
            }
    }

    protected override void OnDisable() => ReturnRolls();

    protected override void Update()
    {
        var parts = _parts;
        if (parts.Length == 0) return;
        var cam = Camera.Main(Engine);
        var camAt = cam != null ? cam.Object.Position : default;
        var places = _grid.Places;
        for (int i = 0; i < parts.Length; i++)
        {
            // a part at rest, on a car still where it was: the update would change nothing
            if (_filed && places[i] == _partAt[i])
            {
                float rest = _partAtRest[i];
                if (rest == float.PositiveInfinity || rest >= 0 && cam != null && Vector3.DistanceSquared(camAt, places[i]) > rest * rest)
                    continue;
            }
            if (_rollLent[i])
            {
                var at = places[i];
                float beyond = _rollBeyond[i];
                if (_filed && cam != null && Vector3.DistanceSquared(camAt, at) > beyond * beyond)
                {
                    // still out of sight: the roll is saved up here, as the part would
                    float along = Vector3.Dot(at - _rollLast[i], _forward[i]);
                    float pending = _rollPending[i];
                    if (along != 0) pending += -along / MathF.Max(0.05f, _rollRadius[i]) * 180f / MathF.PI;
                    if (MathF.Abs(pending) >= 360f) pending %= 360f;
                    _rollPending[i] = pending;
                    _rollLast[i] = at;
                    _partAt[i] = at;
                    _partAtRest[i] = pending == 0 ? float.PositiveInfinity : beyond;
                    continue;
                }
                parts[i]!.ReturnRoll(_rollLast[i], _rollPending[i]);
                _rollLent[i] = false;
            }
            if (parts[i] is not { } p) continue;
            var o = _cars[i].Object;
            if (!o.ActiveInHierarchy) continue;
            // nothing moves a car between its step and here: the place and heading it was filed with are its own
            if (_filed)
            {
                var at = places[i];
                _partAtRest[i] = p.FrameUpdate(cam, at, _forward[i]);
                _partAt[i] = at;
                float beyond = p.SavesRollBeyond;
                if (beyond > 0 && cam != null && Vector3.DistanceSquared(camAt, at) > beyond * beyond)
                {
                    p.LendRoll(out _rollLast[i], out _rollPending[i]);
                    _rollBeyond[i] = beyond;
                    _rollRadius[i] = p.SavedRollRadius;
                    _rollLent[i] = true;
                }
            }
            else p.FrameUpdate(cam, o.Position, o.Forward);
        }
    }

    static readonly Vector4[] Paint =
    {
        new(0.85f, 0.2f, 0.15f, 1), new(0.2f, 0.35f, 0.8f, 1), new(0.9f, 0.9f, 0.88f, 1), new(0.15f, 0.15f, 0.17f, 1),
        new(0.95f, 0.75f, 0.15f, 1), new(0.3f, 0.6f, 0.35f, 1), new(0.6f, 0.6f, 0.65f, 1),
    };

    /// <summary>Called with each traffic car as it is made, so the scene can add its own parts.</summary>
    public Action<SceneObject>? CarMade;

    SceneObject MakeCar(int i)
    {
        var car = Engine.CreateObject("TrafficCar" + i, Object);
        var color = Paint[i % Paint.Length];
        var body = car.AddComponent<Body>();
        body.IsKinematic = true;
        var col = car.AddComponent<Collider>();
        col.Size = new Vector3(2f, 1.6f, 4.4f);
        col.Center = new Vector3(0, 0.8f, 0);
        Box(car, "Body", position: new Vector3(0, 0.65f, 0), size: new Vector3(1.9f, 0.8f, 4.3f), color: color, cullDistance: 300f);
        Box(car, "Cabin", position: new Vector3(0, 1.3f, -0.2f), size: new Vector3(1.7f, 0.6f, 2.2f), color: color * 0.8f + new Vector4(0, 0, 0, 0.2f), cullDistance: 300f);
        CarMade?.Invoke(car);
        return car;
    }

    /// <summary>
    /// Puts a car on a road near the player (behind it when it can) and tells whether a place was found; at
    /// the start, with no player or no road near it, the car goes anywhere on the roads.
    /// </summary>
    bool Place(ref TrafficCar c, bool initial)
    {
        var g = Roads!;
        var rng = Engine.Random;
        var player = Reference;
        int edge = -1; float along = 0;
        if (player != null && !player.IsDestroyed)
        {
            var p = player.Position;
            var f = player.Forward; f.Y = 0;
            float min = initial ? 20f : SpawnDistance;
            float max = KeepRadius * 0.85f;
            int fallbackEdge = -1; float fallbackAlong = 0;
            for (int tries = 0; tries < 32; tries++)
            {
                int e = rng.Range(0, g.EdgeCount);
                var ed = g.Edges[e];
                var a = g.Nodes[ed.A]; var b = g.Nodes[ed.B];
                if (ed.Length < 1e-3f) continue;
                // from the point of the road nearest the player, some way along it
                var ab = b - a;
                float proj = Math.Clamp(Vector3.Dot(p - a, ab) / (ed.Length * ed.Length), 0f, 1f) * ed.Length;
                float s = Math.Clamp(proj + rng.Range(min, max) * (rng.Value < 0.5f ? -1f : 1f), 0f, ed.Length);
                var at = Vector3.Lerp(a, b, s / ed.Length);
                var d = at - p; d.Y = 0;
                float dist = d.Length();
                if (dist < min || dist > max) continue;
                if (initial || Vector3.Dot(d, f) < 0) { edge = e; along = s; break; }
                if (fallbackEdge < 0) { fallbackEdge = e; fallbackAlong = s; }
            }
            if (edge < 0 && fallbackEdge >= 0) { edge = fallbackEdge; along = fallbackAlong; }
        }
        if (edge < 0)
        {
            if (!initial) return false;
            edge = rng.Range(0, g.EdgeCount);
            along = rng.Range(0f, g.Edges[edge].Length);
        }
        var chosen = g.Edges[edge];
        bool flip = rng.Value < 0.5f;
        c.Edge = edge;
        c.From = flip ? chosen.B : chosen.A;
        c.To = flip ? chosen.A : chosen.B;
        c.Along = flip ? chosen.Length - along : along;
        c.Speed = c.Cruise;
        c.Swerve = 0;
        Pose(ref c);
        return true;
    }

    // the player's truck, looked up once a step for every car's checks
    TruckController? _truck;
    // the truck's footprint, worked out for the first car that needs it and kept for the others: dropped at the start
    // of each step and of the late update, and after each push (only a push, and what hears the hit, moves the truck
    // while the cars go through their checks)
    Collider? _boxOf;
    TurnedBox _truckBox;

    TurnedBox TruckBox(Collider truckCol)
    {
        if (_boxOf != truckCol) { _truckBox = TurnedBox.Of(truckCol); _boxOf = truckCol; }
        return _truckBox;
    }

    // the truck's place, kept the same way as its footprint
    bool _truckAtKept;
    Vector3 _truckAt;

    Vector3 TruckAt(TruckController truck)
    {
        if (!_truckAtKept) { _truckAt = truck.Object.Position; _truckAtKept = true; }
        return _truckAt;
    }

    // the truck's first body and first collider: components are only ever added after the others, so the first of a
    // kind, once there, stays the first (none found is looked for again)
    TruckController? _partsOf;
    Body? _truckBody;
    Collider? _truckCollider;

    Body? TruckBody(TruckController truck)
    {
        if (_partsOf != truck) (_partsOf, _truckBody, _truckCollider) = (truck, null, null);
        return _truckBody ??= truck.Object.GetComponent<Body>();
    }

    Collider? TruckCollider(TruckController truck)
    {
        if (_partsOf != truck) (_partsOf, _truckBody, _truckCollider) = (truck, null, null);
        return _truckCollider ??= truck.Object.GetComponent<Collider>();
    }

    /// <summary>The truck may have moved: its place and footprint are read again when next needed.</summary>
    void ForgetTruck()
    {
        _boxOf = null;
        _truckAtKept = false;
    }

    protected override void FixedUpdate()
    {
        if (_cars.Length == 0) { TrySpawn(); return; }
        _truck = Engine.Game().Driving.PlayerVehicle;
        ForgetTruck();
        const float dt = (float)GameClock.FixedStep;
        var player = Reference;
        bool hasPlayer = player != null && !player.IsDestroyed && player.ActiveInHierarchy;
        var pp = hasPlayer ? player!.Position : default;
        // the player's truck is always something to stop for, even while the reference is the walker
        var truck = _truck?.Object;
        bool hasTruck = truck != null && truck != player && !truck.IsDestroyed && truck.ActiveInHierarchy;
        var tp = hasTruck ? truck!.Position : default;

        // cars are found through the squares of ground around them; the farthest one counts is straight ahead
        // at LookAhead and a lane's width aside. The grid keeps them from the last step, each filed where its
        // own move left it: only one moved since by something else is filed again
        float reach = MathF.Sqrt(LookAhead * LookAhead + 2.6f * 2.6f) + 0.5f;
        if (!_grid.Fits(_cars.Length, reach))
        {
            _grid.Clear(_cars.Length, reach);
            if (_forward.Length != _cars.Length) _forward = new Vector3[_cars.Length];
            if (_blocker.Length != _cars.Length) _blocker = new int[_cars.Length];
            Array.Fill(_blocker, -1);
            for (int i = 0; i < _cars.Length; i++)
            {
                var o = _cars[i].Object;
                _grid.Add(i, o.Position);
                _forward[i] = o.Forward;
                _cars[i].Version = o.TransformVersion;
                _cars[i].AsPosed = false;
            }
            _filed = true;
            _marksKnown = false;
        }
        // with every car under this object and no change to any of them since the last step but this system's own
        // filed moves, each still stands where it was filed: none needs looking at
        else if (!_marksKnown || Object.ChildrenTransformVersion != _marksSeen)
        {
            bool under = true;
            for (int i = 0; i < _cars.Length; i++)
            {
                // a car whose transform has not changed since it was filed still stands there
                ref var c = ref _cars[i];
                var o = c.Object;
                under &= o.Parent == Object;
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
        _marksSeen = Object.ChildrenTransformVersion;

        // the checks below are on the ground coordinates as plain numbers: the heights are zero in them, so these are
        // the sums the vector forms made, only a zero's sign may differ, which no comparison sees
        float keep = KeepRadius * KeepRadius, truckReach = (LookAhead + 14f) * (LookAhead + 14f);
        for (int i = 0; i < _cars.Length; i++)
        {
            ref var c = ref _cars[i];
            // the car's own place and heading as filed: nothing moves it before its own move below
            var at = _grid.At(i);
            if (hasPlayer)
            {
                float ox = at.X - pp.X, oz = at.Z - pp.Z;
                // no place near the player (it is off the roads): the car drives on where it is
                if (ox * ox + oz * oz > keep && Place(ref c, initial: false)) { SetBrakes(i, false); Refile(i, turned: true); continue; }
            }

            var heading = _forward[i];
            float fx = heading.X, fz = heading.Z;
            // room to pass a truck that stands a little into the lane: move over for it
            // most cars are far from the truck: neither check looks further than this (nothing moves the truck
            // before this car's own push below)
            bool truckNear = false;
            if (_truck is { } near)
            {
                var t = TruckAt(near);
                float dx = at.X - t.X, dz = at.Z - t.Z;
                truckNear = !(dx * dx + dz * dz > truckReach);
            }
            c.Swerve = Toward(c.Swerve, truckNear ? SwerveFor(ref c, at, heading) : 0, 1.5f * dt);
            bool pressed = false;
            c.ForTruck = truckNear && TruckInTheWay(ref c, at, out pressed) || hasTruck && Ahead(at.X, at.Z, fx, fz, tp.X, tp.Z);
            // a moment's parting (the truck rocking on the car) does not start the wait afresh
            if (c.ForTruck) c.Held += dt;
            else if ((c.Held -= 2f * dt) <= 0) c.Held = c.Backed = 0;
            bool blocked = c.ForTruck || hasPlayer && Ahead(at.X, at.Z, fx, fz, pp.X, pp.Z);
            bool givesWay = pressed && c.Held > GiveWayAfter && c.Backed < GiveWayRoom && c.Along > 0.5f && !CarBehind(i);
            if (!blocked)
            {
                // the neighbours' places as the grid has them; only the squares under the strip the car looks along
                // (one to four) can hold a car in it
                blocked = CarAhead(i, at.X, at.Z, fx, fz);
            }
            if (pressed && c.Held > GiveWayAfter && !givesWay && TurnRound(i))
            {
                Refile(i, turned: true);
                continue;
            }
            if (givesWay)
            {
                SetBrakes(i, false);
                c.Speed = -GiveWaySpeed;
                c.Backed += GiveWaySpeed * dt;
            }
            else
            {
                float want = blocked ? 0f : c.Cruise;
                float rate = blocked ? 9f : 2.5f;
                // slowing toward a lower wanted speed, or standing for something ahead
                SetBrakes(i, blocked || c.Speed > want);
                c.Speed = c.Speed < want ? MathF.Min(want, c.Speed + rate * dt) : MathF.Max(want, c.Speed - rate * dt);
            }

            // backing stops at the start of its road: it does not go back round a corner
            c.Along = MathF.Max(0, c.Along + c.Speed * dt);
            while (c.Along >= LengthOfRoad(ref c))
            {
                c.Along -= LengthOfRoad(ref c);
                NextEdge(ref c);
            }
            // a car standing where its last move left it, with nothing changed since, would be put there again
            if (!StillPosed(ref c))
            {
                int marks = Object.ChildrenTransformVersion;
                Refile(i, Pose(ref c));
                _marksSeen += Object.ChildrenTransformVersion - marks;
                at = _grid.At(i);
            }
            // beyond the truck's reach nothing is pushed: only the time since the last touch goes on
            if (_truck is { } pushed)
            {
                var t = TruckAt(pushed);
                float dx = at.X - t.X, dz = at.Z - t.Z;
                if (dx * dx + dz * dz < 20f * 20f) { PushTruckOff(ref c, at, afterMotion: false); continue; }
            }
            c.Untouched();
        }
    }

    /// <summary>
    /// Files car <paramref name="i"/> where it now stands, with its heading, read again only when it may have
    /// <paramref name="turned"/>: a car only moved keeps its world rotation.
    /// </summary>
    void Refile(int i, bool turned)
    {
        ref var c = ref _cars[i];
        var o = c.Object;
        _grid.Move(i, o.Position);
        if (turned) _forward[i] = o.Forward;
        c.Version = o.TransformVersion;
        c.AsPosed = true;
    }

    /// <summary>
    /// Whether posing the car again would change nothing: worked out from the same road, place along it, swerve and
    /// lane, and its transform (and its parents') unchanged since it was filed after that pose.
    /// </summary>
    bool StillPosed(ref TrafficCar c) =>
        Same(c.PosedAlong, c.Along) && c.PosedEdge == c.Edge && Same(c.PosedSwerve, c.Swerve) && c.PosedFrom == c.From && c.PosedTo == c.To
        && c.PosedOn == Roads && Same(c.PosedLane, LaneOffset) && c.Object.TransformVersion == c.Version;

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    // the physics step after the cars' own moves the truck on into a car again; parted before it is drawn
    protected override void LateUpdate()
    {
        var truck = _truck = Engine.Game().Driving.PlayerVehicle;
        ForgetTruck();
        if (truck == null) return;
        var tp = TruckAt(truck);
        int from = 0;
        if (_filed)
        {
            // the cars within reach of the truck are in the grid's squares round it; in order, as a pass over all
            // of them would meet them, until a push moves the truck: from there on every car is looked at
            var near = _nearTruck;
            near.Clear();
            CarsIn(new Vector2(tp.X - 20.5f, tp.Z - 20.5f), new Vector2(tp.X + 20.5f, tp.Z + 20.5f), near);
            near.Sort();
            from = _cars.Length;
            for (int k = 0; k < near.Count; k++)
            {
                int i = near[k];
                if (!PushOffIfNear(truck, i, ref tp)) continue;
                from = i + 1;
                break;
            }
        }
        for (int i = from; i < _cars.Length; i++) PushOffIfNear(truck, i, ref tp);
    }

    readonly List<int> _nearTruck = new();

    /// <summary>Parts the truck from car <paramref name="i"/> if it is within reach; tells whether the truck moved.</summary>
    bool PushOffIfNear(TruckController truck, int i, ref Vector3 tp)
    {
        // only a car within reach of the truck can touch it; a push moves the truck. The cars stand where the
        // grid has them from the step (read there, in one array, not from each car)
        var at = _filed ? _grid.At(i) : _cars[i].Object.Position;
        var d = at - tp; d.Y = 0;
        if (d.LengthSquared() >= 20f * 20f) return false;
        PushTruckOff(ref _cars[i], at, afterMotion: true);
        var was = tp;
        tp = TruckAt(truck);
        return tp != was;
    }

    /// <summary>
    /// The truck overlapping a car is moved out of it and loses the speed it drove into it; the first touch is
    /// a hit for the truck's own handlers (bump, shake, and a crash by the wall rule when hard and head-on).
    /// </summary>
    void PushTruckOff(ref TrafficCar c, Vector3 at, bool afterMotion)
    {
        var truck = _truck;
        var d = truck != null ? at - TruckAt(truck) : default; d.Y = 0;
        // only a car within reach of the truck can touch it
        if (truck != null && d.LengthSquared() < 20f * 20f && truck.Object.ActiveInHierarchy
            && TruckBody(truck) is { IsKinematic: false, Enabled: true }
            && TruckCollider(truck) is { Enabled: true, IsTrigger: false } truckCol
            && c.FirstCollider() is { } carCol)
        {
            if (TruckBox(truckCol).PushOut(TurnedBox.Of(carCol), out var push))
            {
                ForgetTruck();
                c.Speed = 0;
                c.ForTruck = true;
                float into = truck.PushOffCar(new Vector3(push.X, 0, push.Y));
                bool fresh = c.SinceTouch > 0.3f;
                c.SinceTouch = 0;
                if (fresh)
                {
                    var comps = truck.Object.Components;
                    for (int k = 0; k < comps.Count; k++)
                        if (comps[k] is IVehicleHit hit && comps[k].IsActiveAndEnabled) hit.OnVehicleHit(carCol, into);
                }
                ForgetTruck();
                return;
            }
        }
        if (!afterMotion) c.Untouched();
    }

    /// <summary>
    /// The player's truck in the car's way: any part of it in the lane just ahead (a truck across the road is
    /// more than its middle), or touching the car, which then stops at once. Pressed: touching it or no more than
    /// half a metre ahead of its front.
    /// </summary>
    bool TruckInTheWay(ref TrafficCar c, Vector3 at, out bool pressed)
    {
        pressed = false;
        var truck = _truck;
        if (truck == null || !truck.Object.ActiveInHierarchy) return false;
        var d = at - TruckAt(truck); d.Y = 0;
        if (d.LengthSquared() > (LookAhead + 14f) * (LookAhead + 14f)) return false;
        var truckCol = TruckCollider(truck);
        var carCol = c.FirstCollider();
        if (truckCol == null || !truckCol.Enabled || carCol == null) return false;
        var truckBox = TruckBox(truckCol);
        var carBox = TurnedBox.Of(carCol);
        // touching it: stop where it is
        if (truckBox.PushOut(carBox, out _)) { c.Speed = 0; pressed = true; return true; }
        // the lane just ahead of the car's nose
        if (!carBox.Ahead(LookAhead, 1.3f).PushOut(truckBox, out _)) return false;
        pressed = carBox.Ahead(0.5f, 1.3f).PushOut(truckBox, out _);
        return true;
    }

    /// <summary>
    /// Turns car <paramref name="index"/> round where it stands, into the other lane going the other way, if it
    /// lands clear of the truck and of the other cars there; tells whether it did.
    /// </summary>
    bool TurnRound(int index)
    {
        ref var c = ref _cars[index];
        var e = Roads!.Edges[c.Edge];
        var (from, to, along, swerve) = (c.From, c.To, c.Along, c.Swerve);
        (c.From, c.To, c.Along, c.Swerve) = (to, from, MathF.Max(0, e.Length - along), 0);
        Pose(ref c);
        bool clear = true;
        var truck = _truck;
        var carCol = c.FirstCollider();
        if (truck != null && TruckCollider(truck) is { Enabled: true } truckCol && carCol != null)
            clear = !TruckBox(truckCol).Grown(0.5f).PushOut(TurnedBox.Of(carCol), out _);
        for (int j = 0; j < _cars.Length && clear; j++)
        {
            if (j == index) continue;
            var d = _cars[j].Object.Position - c.Object.Position; d.Y = 0;
            clear = d.LengthSquared() > 7f * 7f;
        }
        if (clear)
        {
            c.Speed = 0;
            c.Held = c.Backed = 0;
            return true;
        }
        (c.From, c.To, c.Along, c.Swerve) = (from, to, along, swerve);
        Pose(ref c);
        return false;
    }

    /// <summary>Another car in the lane close behind car <paramref name="index"/>: it cannot back.</summary>
    bool CarBehind(int index)
    {
        var o = _cars[index].Object;
        var at = o.Position;
        var back = -o.Forward; back.Y = 0;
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

    /// <summary>
    /// How far over toward the kerb the car must be to pass the player's truck near it without touching; 0
    /// with no truck near, and no more than <see cref="MaxSwerve"/> (a truck further into the lane is stopped for;
    /// one only a little too far in, at the most it can).
    /// </summary>
    float SwerveFor(ref TrafficCar c, Vector3 at, Vector3 heading)
    {
        var truck = _truck;
        if (truck == null || !truck.Object.ActiveInHierarchy || MaxSwerve <= 0) return 0;
        var d = TruckAt(truck) - at; d.Y = 0;
        if (d.LengthSquared() > (LookAhead + 14f) * (LookAhead + 14f)) return 0;
        var truckCol = TruckCollider(truck);
        if (truckCol == null || !truckCol.Enabled) return 0;
        var box = TruckBox(truckCol);
        var f = new Vector2(heading.X, heading.Z);
        if (f.LengthSquared() < 1e-6f) return 0;
        f = Vector2.Normalize(f);
        var right = new Vector2(f.Y, -f.X);
        // the lane's own line, without the car's present swerve
        var lane = new Vector2(at.X, at.Z) - right * c.Swerve;
        var rel = box.Centre - lane;
        float along = Vector2.Dot(rel, f), reachAlong = box.Reach(f);
        // only beside it or in front of it: one passed is no longer in the way
        if (along + reachAlong < -2.5f || along - reachAlong > LookAhead + 2.5f) return 0;
        float side = Vector2.Dot(rel, right), reach = box.Reach(right);
        // the car is 2 m wide; it keeps 0.3 m from the truck
        float need = side + reach + 1.3f;
        if (need <= 0) return 0;
        // a little more than it can: as far over as it goes, not back against the truck; much more: it stops
        return need <= MaxSwerve ? need : need <= MaxSwerve + 0.6f ? MaxSwerve : 0;
    }

    static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);

    /// <summary>
    /// The squares along one ground axis that the strip <see cref="Ahead"/> looks at can cover: from 0.5 m to
    /// LookAhead along the heading (component <paramref name="along"/> on this axis) and 2.6 m to each side
    /// (the heading's other component, <paramref name="across"/>), with a margin for rounding.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    (int From, int To) StripSpan(float at, float along, float across)
    {
        float a = along * 0.5f, b = along * LookAhead;
        float side = MathF.Abs(across) * 2.6f + 0.1f;
        // the two ends in order (of the same sign: either is the least when they are equal)
        bool ab = a < b;
        return (_grid.Cell(at + (ab ? a : b) - side), _grid.Cell(at + (ab ? b : a) + side));
    }

    /// <summary>
    /// Whether another car stands in car <paramref name="index"/>'s lane just in front of it (as <see cref="Ahead"/>
    /// tells), from its place and its heading on the ground: only the squares under the strip the car looks along
    /// (one to four) can hold one.
    /// </summary>
    bool CarAhead(int index, float ax, float az, float fx, float fz)
    {
        float look = LookAhead;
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
        var (x0, x1) = StripSpan(ax, fx, fz);
        var (z0, z1) = StripSpan(az, fz, fx);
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
    /// Whether a point (<paramref name="px"/>, <paramref name="pz"/>) lies in a car's lane just in front of it, from its
    /// place and its heading on the ground.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Ahead(float ax, float az, float fx, float fz, float px, float pz)
    {
        float dx = px - ax, dz = pz - az;
        float along = dx * fx + dz * fz;
        if (along <= 0.5f || along > LookAhead) return false;
        float sx = dx - fx * along, sz = dz - fz * along;
        return sx * sx + sz * sz < 2.6f * 2.6f;
    }

    /// <summary>At the end of a road: a random other road from the junction, turning back only at a dead end.</summary>
    void NextEdge(ref TrafficCar c)
    {
        var g = Roads!;
        var at = g.EdgesAt(c.To);
        int n = at.Count;
        int pick = c.Edge;
        if (n > 1)
        {
            int k = Engine.Random.Range(0, n - 1);
            for (int i = 0; i < n; i++)
            {
                if (at[i] == c.Edge) continue;
                if (k-- == 0) { pick = at[i]; break; }
            }
        }
        int from = c.To;
        c.Edge = pick;
        c.From = from;
        c.To = g.Other(pick, from);
    }

    /// <summary>The length of the road the car is on.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    float LengthOfRoad(ref TrafficCar c)
    {
        var g = Roads!;
        if (c.MeasuredOn != g || c.MeasuredEdge != c.Edge)
        {
            c.EdgeLength = g.Edges[c.Edge].Length;
            (c.MeasuredOn, c.MeasuredEdge) = (g, c.Edge);
        }
        return c.EdgeLength;
    }

    /// <summary>Puts the car where its road and place along it say; tells whether its rotation may have changed.</summary>
    bool Pose(ref TrafficCar c)
    {
        var g = Roads!;
        if (c.PosedOn != g || c.PosedFrom != c.From || c.PosedTo != c.To)
        {
            var a = g.Nodes[c.From];
            var b = g.Nodes[c.To];
            var dir = b - a; dir.Y = 0;
            float len = dir.Length();
            dir = len > 1e-4f ? dir / len : Vector3.UnitZ;
            (c.A, c.B) = (a, b);
            c.Right = new Vector3(dir.Z, 0, -dir.X);
            c.Heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
            (c.PosedOn, c.PosedFrom, c.PosedTo) = (g, c.From, c.To);
        }
        float length = LengthOfRoad(ref c);
        (c.PosedEdge, c.PosedAlong, c.PosedSwerve, c.PosedLane) = (c.Edge, c.Along, c.Swerve, LaneOffset);
        float t = length > 1e-4f ? Math.Clamp(c.Along / length, 0f, 1f) : 0f;
        var o = c.Object;
        // nothing has set the car or its parents since its last pose was filed: what that pose left still holds,
        // only a new heading turns it
        bool asPosed = c.AsPosed && o.TransformVersion == c.Version;
        o.Position = Vector3.Lerp(c.A, c.B, t) + c.Right * (LaneOffset + c.Swerve);
        if (asPosed && c.TurnedTo == c.Heading) return false;
        var under = o.Parent;
        var underRotation = under?.Rotation ?? Quaternion.Identity;
        if (c.TurnedTo != c.Heading || c.TurnedUnder != under || c.TurnedUnderRotation != underRotation || c.TurnedLocal != o.LocalRotation)
        {
            o.Rotation = c.Heading;
            (c.TurnedTo, c.TurnedUnder, c.TurnedUnderRotation, c.TurnedLocal) = (c.Heading, under, underRotation, o.LocalRotation);
        }
        return true;
    }
}
