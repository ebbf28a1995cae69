using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Platform.Navigation;

/// <summary>Marks the camera an object carries for the minimap (on each truck and on the walking character).</summary>
public sealed class MinimapCamera : Component
{
    public float ViewRadius = 120f;
}

/// <summary>
/// The minimap route: shortest path along the roads from a starting point to a destination point. It is worked
/// out again when either point is replaced or has moved more than RecomputeDistance, not every frame.
/// </summary>
public sealed class MinimapRoute : Component
{
    public SceneObject? StartPoint;
    public SceneObject? DestinationPoint;
    /// <summary>The roads; found on the scene's RoadNetwork when not set.</summary>
    public RoadGraph? Roads;
    public float RecomputeDistance = 3f;

    readonly List<Vector3> _path = new();
    SceneObject? _routedStart, _routedDestination;
    Vector3 _routedFrom, _routedTo;
    RoadGraph? _routedRoads;
    float _searchTimer;

    /// <summary>The route's points from the start (where it stands now) to the destination; empty without both points.</summary>
    public IReadOnlyList<Vector3> Path => _path;
    /// <summary>Length of the route, m (−1 when the roads do not join the two points).</summary>
    public float Length { get; private set; }
    /// <summary>Bumped every time the path is worked out again.</summary>
    public int Version { get; private set; }

    protected override void Start() => Refresh();
    protected override void Update() => Refresh();

    /// <summary>Works the path out now if a point changed or moved far enough.</summary>
    public void Refresh(bool force = false)
    {
        if (Roads == null)
        {
            // a scene search: at most twice a second until the world's roads exist
            _searchTimer -= Clock.UnscaledDeltaTime;
            if (_searchTimer <= 0) { Roads = RoadNetwork.Find(Engine); _searchTimer = 0.5f; }
        }
        var s = StartPoint;
        // a hidden start (the walker waiting while the truck drives) means the route starts at the player's vehicle
        if (s != null && !s.ActiveInHierarchy && VehicleKit.Of(Engine).PlayerVehicle is { } pv) s = pv.Object;
        var d = DestinationPoint;
        if (s == null || d == null || s.IsDestroyed || d.IsDestroyed)
        {
            if (_path.Count > 0 || _routedStart != null || _routedDestination != null)
            {
                _path.Clear(); Length = 0; Version++;
                _routedStart = _routedDestination = null;
            }
            return;
        }
        var from = s.Position;
        var to = d.Position;
        float lim = RecomputeDistance * RecomputeDistance;
        if (!force && s == _routedStart && d == _routedDestination && Roads == _routedRoads
            && Vector3.DistanceSquared(from, _routedFrom) <= lim && Vector3.DistanceSquared(to, _routedTo) <= lim)
        {
            // the route starts where the start is now: its first leg leads from there, not from a few metres back
            if (_path.Count > 0) _path[0] = from;
            return;
        }
        _routedStart = s; _routedDestination = d; _routedRoads = Roads;
        _routedFrom = from; _routedTo = to;
        if (Roads == null || Roads.EdgeCount == 0)
        {
            _path.Clear(); _path.Add(from); _path.Add(to);
            Length = Vector3.Distance(from, to);
        }
        else Length = Roads.FindPath(from, to, _path);
        Version++;
    }
}
