using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Game.Gameplay.AutopilotSteering;

namespace Haulage.Game.Gameplay;

/// <summary>
/// The autopilot at the wheel: the road route to the next mission volume, kept in the right-hand lane, at a
/// speed for the corners and the traffic; it backs off what it is stuck against and turns round in legs
/// where the way on is behind or the sea ahead, and waits in delivery zones.
/// </summary>
sealed class AutopilotDriving
{
    readonly Autopilot _pilot;
    readonly AutopilotTraffic _traffic;
    readonly AutopilotWater _water;

    readonly List<Vector3> _path = new();
    // the path moved over into the right-hand lane, point for point
    readonly List<Vector3> _lane = new();
    SceneObject? _pathTarget;
    Vector3 _pathFrom;
    int _waypoint;
    float _stuckTime, _reverseTime, _repathTime;
    // held at a standstill by traffic this long; past a while it drives on regardless for a moment
    float _heldFor, _ignoreTraffic;
    float _reverseSteer;
    bool _turning;
    // the leg of a turn round: backing (−1) or pulling forward (+1), and how long it has run
    int _turnLeg = -1;
    float _legTime;

    public AutopilotDriving(Autopilot pilot)
    {
        _pilot = pilot;
        _traffic = new AutopilotTraffic(pilot);
        _water = new AutopilotWater(pilot);
    }

    GameClock Clock => _pilot.Clock;

    /// <summary>A new level: nothing of the last drive carries over.</summary>
    public void Forget()
    {
        _path.Clear(); _lane.Clear();
        _pathTarget = null;
        _waypoint = 0;
        _stuckTime = _reverseTime = _repathTime = 0;
        _heldFor = _ignoreTraffic = 0;
        _turning = false; _turnLeg = -1; _legTime = 0;
        _traffic.Forget();
        _water.Forget();
    }

    public void Drive(InputState input, TruckController truck, level L)
    {
        var target = _pilot.NextVolume(L, walking: false);
        var pos = truck.Object.Position;
        if (target == null) { _pilot.Status = "driving: nowhere to go"; Stop(input, truck); return; }
        var goal = Centre(target);
        bool delivery = target.Tag is vehicleTrigger.TagFinish or vehicleTrigger.TagFinish1;
        var zone = target.GetComponent<Collider>();
        if (delivery && zone != null && zone.Contains(pos + new Vector3(0, 1, 0)))
        {
            _pilot.StatusFor("waiting in ", target);
            Stop(input, truck);
            return;
        }
        _pilot.StatusFor("driving to ", target);
        // the engine starts with a press of the gas
        if (!truck.EngineRunning) { input.Press(Key.W); return; }
        if (BackingOff(input, truck)) return;

        FollowRoute(pos, target, goal);
        // a point some way along the lane ahead keeps the truck in its lane between the corners
        var aim = LaneAhead(pos, 7f + MathF.Abs(truck.SpeedKmh) / 3.6f * 0.5f);
        float toGoal = Flat(goal - pos).Length();
        float behind = AngleTo(pos, truck.Object.Forward, aim);
        if (TurningRound(input, truck, target, behind)) return;
        float angle = Steer(input, pos, truck.Object.Forward, aim, deadZone: 3f);
        KeepSpeed(input, truck, target, pos, toGoal, angle);

        // stuck against something: reverse a little
        if (truck.SpeedKmh < 1.5f && input.GetKey(Key.W)) _stuckTime += Clock.DeltaTime; else _stuckTime = 0;
        if (_stuckTime > 2.5f) { _stuckTime = 0; _reverseTime = 1.6f; _repathTime = 0; _reverseSteer = MathF.Abs(angle) > 3f ? MathF.Sign(angle) : 0; }
    }

    /// <summary>Unstick: backs off a wall for a moment, unless the sea or a car is behind.</summary>
    bool BackingOff(InputState input, TruckController truck)
    {
        if (_reverseTime > 0 && (_water.ThatWay(truck, -1) || _traffic.CarBehind(truck))) _reverseTime = 0;
        if (_reverseTime <= 0) return false;
        _reverseTime -= Clock.DeltaTime;
        input.Press(Key.S);
        // backing off with the wheel the other way swings the nose toward where it has to go
        if (_reverseSteer != 0) input.Press(_reverseSteer > 0 ? Key.A : Key.D);
        return true;
    }

    /// <summary>The road route to the goal, found again for a new target, now and then, and after a long way; the waypoints passed are skipped.</summary>
    void FollowRoute(Vector3 pos, SceneObject target, Vector3 goal)
    {
        var graph = RoadNetwork.Find(_pilot.Engine);
        _repathTime -= Clock.DeltaTime;
        if (target != _pathTarget || _repathTime <= 0 || Vector3.Distance(pos, _pathFrom) > 150f)
        {
            _pathTarget = target;
            _pathFrom = pos;
            _repathTime = 4f;
            _path.Clear();
            if (graph != null) graph.FindPath(pos, goal, _path);
            if (_path.Count == 0) _path.Add(goal);
            KeepRight();
            _waypoint = 0;
        }
        // skip waypoints already behind or reached
        while (_waypoint < _path.Count - 1 && Flat(_lane[_waypoint] - pos).Length() < 9f) _waypoint++;
    }

    /// <summary>
    /// The way on is behind: turn round in a few legs, backing and pulling forward, instead of a wide loop off
    /// the road; and never on into the sea, whatever the route says. Whether it is turning this frame.
    /// </summary>
    bool TurningRound(InputState input, TruckController truck, SceneObject target, float behind)
    {
        bool seaAhead = truck.SpeedKmh > -1f && _water.ThatWay(truck, +1);
        if (!_turning && (seaAhead || MathF.Abs(behind) > 115f && truck.SpeedKmh < 12f))
        {
            _turning = true;
            _turnLeg = -1;
            _legTime = 0;
        }
        if (!_turning) return false;
        _turning = MathF.Abs(behind) > 50f || seaAhead;
        if (!_turning) return false;
        _pilot.StatusFor("turning round for ", target);
        TurnRound(input, truck, behind);
        return true;
    }

    /// <summary>Gas or brake for the speed the corner, the goal and the traffic allow.</summary>
    void KeepSpeed(InputState input, TruckController truck, SceneObject target, Vector3 pos, float toGoal, float angle)
    {
        float want = MathF.Abs(angle) > 25f ? _pilot.TurnKmh : _pilot.CruiseKmh;
        if (toGoal < 35f) want = MathF.Min(want, _pilot.ApproachKmh);
        if (_waypoint < _path.Count - 1 && Flat(_path[_waypoint] - pos).Length() < 30f && Corner(_waypoint) > 30f) want = MathF.Min(want, _pilot.TurnKmh);
        float speed = truck.SpeedKmh;
        float traffic = _ignoreTraffic > 0 ? float.MaxValue : _traffic.LimitKmh(truck);
        _ignoreTraffic -= Clock.DeltaTime;
        bool holding = traffic < want;
        if (holding && traffic < 1f && MathF.Abs(speed) < 1f) _heldFor += Clock.DeltaTime; else _heldFor = 0;
        if (_heldFor > 8f) { _heldFor = 0; _ignoreTraffic = 4f; }
        if (holding) { want = traffic; _pilot.Status = "waiting for traffic on the way to " + target.Name; }
        if (speed < want - 2f && !(holding && want < 1f)) input.Press(Key.W);
        else if (speed > want + (holding ? 1f : 8f)) input.Press(Key.Space);
    }

    /// <summary>
    /// The path with each road point moved right of the direction of travel by the lane offset (at a corner
    /// along the bisector, so both lanes keep their distance); the start and the goal stay where they are.
    /// </summary>
    void KeepRight()
    {
        _lane.Clear();
        int n = _path.Count;
        float offset = _traffic.LaneOffset ?? _pilot.LaneOffset;
        for (int i = 0; i < n; i++)
        {
            if (i == 0 || i == n - 1) { _lane.Add(_path[i]); continue; }
            // the legs to the truck and to the goal run off the road: the road's own direction stands for them
            var into = i > 1 ? Flat(_path[i] - _path[i - 1]) : Vector3.Zero;
            var outOf = i < n - 2 ? Flat(_path[i + 1] - _path[i]) : Vector3.Zero;
            if (into.LengthSquared() < 1f) into = outOf;
            if (outOf.LengthSquared() < 1f) outOf = into;
            if (into.LengthSquared() < 1f) { _lane.Add(_path[i]); continue; }
            var rIn = Right(Vector3.Normalize(into));
            var rOut = Right(Vector3.Normalize(outOf));
            var mid = rIn + rOut;
            if (mid.LengthSquared() < 0.01f) { _lane.Add(_path[i] + rIn * offset); continue; }   // a turn back
            mid = Vector3.Normalize(mid);
            _lane.Add(_path[i] + mid * (offset / MathF.Max(0.5f, Vector3.Dot(mid, rIn))));
        }
    }

    /// <summary>The point a distance along the lane from where the truck stands on its current leg.</summary>
    Vector3 LaneAhead(Vector3 pos, float distance)
    {
        int i = Math.Max(1, _waypoint);
        if (i >= _lane.Count) return _lane[^1];
        var a = _lane[i - 1]; var b = _lane[i];
        var ab = Flat(b - a);
        float len = ab.Length();
        float along = len > 1e-3f ? Math.Clamp(Vector3.Dot(Flat(pos - a), ab) / len, 0f, len) : 0f;
        float left = distance;
        while (true)
        {
            if (along + left <= len || i >= _lane.Count - 1)
                return len > 1e-3f ? a + (b - a) * MathF.Min(1f, (along + left) / len) : b;
            left -= len - along;
            i++;
            a = b; b = _lane[i];
            ab = Flat(b - a);
            len = ab.Length();
            along = 0;
        }
    }

    /// <summary>
    /// One step of turning round: back with the wheel turned away from the way on, then pull forward with it
    /// turned toward it, and again; each leg ends short of the sea, after a while, or when the truck stands.
    /// </summary>
    void TurnRound(InputState input, TruckController truck, float behind)
    {
        float speed = truck.SpeedKmh;
        _legTime += Clock.DeltaTime;
        bool blocked = _turnLeg < 0 ? _water.ThatWay(truck, -1) || _traffic.CarBehind(truck) : _water.ThatWay(truck, +1);
        bool stalled = _legTime > 1f && MathF.Abs(speed) < 0.5f;
        if (blocked || stalled || _legTime > (_turnLeg < 0 ? 4f : 2.5f))
        {
            // brake to a stand before the next leg
            if (MathF.Abs(speed) > 1f) { input.Press(Key.Space); return; }
            _turnLeg = -_turnLeg;
            _legTime = 0;
            return;
        }
        if (_turnLeg < 0)
        {
            if (speed > 1f) { input.Press(Key.Space); return; }
            input.Press(Key.S);
            input.Press(behind > 0 ? Key.A : Key.D);
        }
        else
        {
            if (speed < -1f) { input.Press(Key.Space); return; }
            if (speed < 8f) input.Press(Key.W);
            input.Press(behind > 0 ? Key.D : Key.A);
        }
    }

    /// <summary>How sharply the path turns at a waypoint, degrees.</summary>
    float Corner(int i)
    {
        if (i <= 0 || i >= _path.Count - 1) return 0;
        var a = Flat(_path[i] - _path[i - 1]);
        var b = Flat(_path[i + 1] - _path[i]);
        if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
    }
}
