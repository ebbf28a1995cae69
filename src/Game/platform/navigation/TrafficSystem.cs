using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;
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
    readonly List<SceneObject> _carObjects = new();
    readonly TrafficIndex _index = new();
    readonly TrafficTruck _truck = new();
    readonly TrafficLanes _lanes;
    readonly TrafficGiveWay _giveWay;
    readonly TruckContact _contact;
    readonly TrafficBrakeLamps _lamps = new();
    readonly TrafficCarParts _parts = new();
    float _search;

    public TrafficSystem()
    {
        _lanes = new TrafficLanes(this);
        _giveWay = new TrafficGiveWay(this, _truck, _index, _lanes);
        _contact = new TruckContact(_truck, _index);
    }

    /// <summary>
    /// Where the player is: the reference, or while it is put away (the walker, in a level that starts at the
    /// wheel) the player's truck, so the cars keep around the one who drives.
    /// </summary>
    internal SceneObject? Reference
    {
        get
        {
            var p = Player;
            if (p != null && !p.IsDestroyed && p.ActiveInHierarchy) return p;
            var truck = VehicleKit.Of(Engine).PlayerVehicle?.Object;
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
    public void CarsIn(Vector2 min, Vector2 max, List<int> into) => _index.CarsIn(_cars.Length, min, max, into);

    /// <summary>A car's speed along its heading, m/s.</summary>
    public float SpeedOf(int index) => index >= 0 && index < _cars.Length ? _cars[index].Speed : 0;

    /// <summary>A car's tail lamps are the shapes of its children whose names start so; they light while it brakes.</summary>
    public const string TailLampName = "TailLight";
    /// <summary>A lit brake lamp: bright red, glowing in any light.</summary>
    public static readonly Vector4 BrakeLampColor = new(1f, 0.08f, 0.05f, 1f);

    /// <summary>Called with each traffic car as it is made, so the scene can add its own parts.</summary>
    public Action<SceneObject>? CarMade;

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
        _lanes.Use(Roads, LaneOffset);
        var cars = new TrafficCar[CarCount];
        var parts = new TrafficCarPart?[CarCount];
        for (int i = 0; i < cars.Length; i++)
        {
            ref var c = ref cars[i];
            c = TrafficCar.Made(MakeCar(i));
            parts[i] = TrafficCarParts.TakeOver(c.Object);
            c.Cruise = Engine.Random.Range(MinSpeedKmh, MaxSpeedKmh) / 3.6f;
            _carObjects.Add(c.Object);
            _lanes.Place(ref c, initial: true);
        }
        _cars = cars;
        _parts.Use(parts);
        _lamps.Fit(cars);
    }

    static readonly Vector4[] Paint =
    {
        new(0.85f, 0.2f, 0.15f, 1), new(0.2f, 0.35f, 0.8f, 1), new(0.9f, 0.9f, 0.88f, 1), new(0.15f, 0.15f, 0.17f, 1),
        new(0.95f, 0.75f, 0.15f, 1), new(0.3f, 0.6f, 0.35f, 1), new(0.6f, 0.6f, 0.65f, 1),
    };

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

    // the cars come back with this system: their parts start again as enabled components do
    protected override void OnEnable() => _parts.Restart();

    protected override void OnDisable() => _parts.ReturnRolls();

    protected override void Update()
    {
        if (_parts.Count == 0) return;
        _parts.Update(_cars, _index, Camera.Main(Engine));
    }

    // every car's step is this one loop: as a method of its own the runtime optimised it later and it ran slower.
    // Small changes to the loop move the traffic benchmark by as much as a tenth: measure any
    protected override void FixedUpdate()
    {
        if (_cars.Length == 0) { TrySpawn(); return; }
        _truck.Look(VehicleKit.Of(Engine).PlayerVehicle);
        var player = Reference;
        bool hasPlayer = player != null && !player.IsDestroyed && player.ActiveInHierarchy;
        var pp = hasPlayer ? player!.Position : default;
        // the player's truck is always something to stop for, even while the reference is the walker
        var truck = _truck.Truck?.Object;
        bool hasTruck = truck != null && truck != player && !truck.IsDestroyed && truck.ActiveInHierarchy;
        var tp = hasTruck ? truck!.Position : default;
        _index.Refresh(_cars, Object, LookAhead);
        _lanes.Use(Roads!, LaneOffset);

        // the checks are on the ground coordinates as plain numbers: the heights are zero in them, so these are
        // the sums the vector forms made, only a zero's sign may differ, which no comparison sees
        const float dt = (float)GameClock.FixedStep;
        float keep = KeepRadius * KeepRadius, look = LookAhead;
        var places = _index.Places;
        for (int i = 0; i < _cars.Length; i++)
        {
            ref var c = ref _cars[i];
            // the car's own place and heading as filed: nothing moves it before its own move
            var at = places[i];
            if (hasPlayer)
            {
                float ox = at.X - pp.X, oz = at.Z - pp.Z;
                // no place near the player (it is off the roads): the car drives on where it is
                if (ox * ox + oz * oz > keep && _lanes.Place(ref c, initial: false))
                {
                    _lamps.Set(i, false);
                    _index.Refile(ref c, i, turned: true);
                    continue;
                }
            }
            // it stops for the truck, the player or a car close ahead in its lane, or gives way to the truck
            var heading = _index.Forwards[i];
            bool truckNear = !(_truck.DistanceSquared(at) > TruckReach * TruckReach);
            bool blocked = _giveWay.Watch(ref c, at, heading, truckNear, hasTruck, tp.X, tp.Z, look, dt, out bool pressed)
                || hasPlayer && TrafficLanes.Ahead(at.X, at.Z, heading.X, heading.Z, pp.X, pp.Z, look);
            bool backsOff = _giveWay.BacksOff(ref c, i, pressed);
            // the neighbours' places as the grid has them
            if (!blocked) blocked = _index.CarAhead(i, at.X, at.Z, heading.X, heading.Z, look);
            if (_giveWay.TurnsRound(_cars, i, pressed, backsOff))
            {
                _index.Refile(ref c, i, turned: true);
                continue;
            }
            if (backsOff)
            {
                _lamps.Set(i, false);
                _giveWay.Back(ref c, dt);
            }
            else _lamps.Set(i, TrafficLanes.Follow(ref c, blocked, dt));

            // it drives on along its roads, and is parted from the truck where it then stands
            _lanes.Advance(ref c, dt);
            // a car standing where its last move left it, with nothing changed since, would be put there again
            if (!_lanes.StillPosed(ref c))
            {
                int marks = Object.ChildrenTransformVersion;
                _index.RefilePosed(ref c, i, _lanes.Pose(ref c), Object, marks);
                at = _index.At(i);
            }
            _contact.AfterMove(ref c, at, _truck.DistanceSquared(at));
        }
    }

    /// <summary>
    /// How near the truck must be to a car for the car to look at it: most cars are far from it, and neither check of it
    /// looks further than this (nothing moves the truck before the car's own push).
    /// </summary>
    float TruckReach => LookAhead + 14f;

    // the physics step after the cars' own moves the truck on into a car again; parted before it is drawn
    protected override void LateUpdate()
    {
        _truck.Look(VehicleKit.Of(Engine).PlayerVehicle);
        _contact.AfterPhysics(_cars);
    }
}
