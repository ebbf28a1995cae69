using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Services;

namespace Haulage.Game.Gameplay;

/// <summary>
/// Plays the current level for development and tests, with the player's own controls only: it drives the
/// truck along the roads to the next mission volume, walks where the level asks, taps through the
/// instruction panel and the refill offer, and waits in delivery zones.
/// </summary>
public sealed class Autopilot : Component
{
    public float CruiseKmh = 55f;
    public float TurnKmh = 18f;
    public float ApproachKmh = 18f;
    /// <summary>In the job mode's hub: the job level to take (−1: the first job marker).</summary>
    public int PreferredJob = -1;
    /// <summary>On the completion panel, press "NO THANKS" so the navigation buttons show.</summary>
    public bool DeclineSkipOffer = true;
    /// <summary>Seconds on the completion panel before pressing HOME (negative: stay there).</summary>
    public float HomeAfterSeconds = 4f;
    float _doneFor;

    /// <summary>How far right of a road's centre line it drives (the traffic's own lane when there is traffic), m.</summary>
    public float LaneOffset = 2f;

    readonly List<Vector3> _path = new();
    // the path moved over into the right-hand lane, point for point
    readonly List<Vector3> _lane = new();
    TrafficSystem? _traffic;
    float _trafficSearch;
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
    readonly List<Collider> _water = new();
    float _waterSearch;
    int _tapFrames;
    SceneObject? _tapping;

    GameController? _playing;

    void ForgetDrive()
    {
        _path.Clear(); _lane.Clear();
        _pathTarget = null;
        _waypoint = 0;
        _stuckTime = _reverseTime = _repathTime = 0;
        _heldFor = _ignoreTraffic = 0;
        _turning = false; _turnLeg = -1; _legTime = 0;
        _traffic = null; _trafficSearch = 0;
        _water.Clear(); _waterSearch = 0;
    }

    /// <summary>What it is doing, for the window title and test messages.</summary>
    public string Status { get; private set; } = "";

    static readonly string[] LevelSlots = Enumerable.Range(0, 10).Select(i => "Level" + i).ToArray();

    // the last status made from a target's name, kept so an unchanged one is not made again every frame
    string? _statusPrefix, _statusName, _statusText;

    void StatusFor(string prefix, SceneObject target)
    {
        if (!ReferenceEquals(prefix, _statusPrefix) || !ReferenceEquals(target.Name, _statusName) || _statusText == null)
        {
            _statusPrefix = prefix;
            _statusName = target.Name;
            _statusText = prefix + target.Name;
        }
        Status = _statusText;
    }

    /// <summary>The completion panel is up: the level is done.</summary>
    public bool Finished => GameController.instance?.Completion_Panel is { ActiveInHierarchy: true };

    protected override void Update()
    {
        var input = Engine.Input;
        ReleaseDriving(input);
        if (ContinueTap()) return;
        if (WatchAd()) return;
        var gc = GameController.instance;
        var L = level.ins;
        if (gc == null || L == null || !gc.Object.ActiveInHierarchy)
        {
            if (PressThroughMenu()) return;
            Status = "waiting for a level";
            return;
        }
        if (Finished)
        {
            if (DeclineSkipOffer && gc.NothanksBtn is { ActiveInHierarchy: true }) Tap(gc.NothanksBtn);
            Status = "level complete";
            // back to the menu once the pay has been counted, as a player would
            _doneFor += Clock.UnscaledDeltaTime;
            if (HomeAfterSeconds >= 0 && _doneFor >= HomeAfterSeconds && gc.HomeBtn is { ActiveInHierarchy: true }) Tap(gc.HomeBtn);
            return;
        }
        _doneFor = 0;
        // a level started afresh (a restart after a failure, or the next one): nothing of the last drive carries over
        if (gc != _playing) { _playing = gc; ForgetDrive(); }

        // a failed level (a wreck, the sea, an empty tank): start it again rather than sit on the failure screen
        if (gc.OtherCanvas is { ActiveInHierarchy: true } oc && oc.ChildCount > 2 && oc.GetChild(2).ActiveInHierarchy)
        {
            Tap(oc.GetChild(2).FindDeep("Restart"));
            Status = "restarting the failed level";
            return;
        }
        if (gc.RefillPanel is { ActiveInHierarchy: true }) { Tap(gc.RefillPanel.FindDeep("Cash")); Status = "refuelling"; return; }
        var panel = L.LV?.instructions_Panel is { Length: > 0 } ip ? ip[0] : null;
        if (panel is { ActiveInHierarchy: true }) { Tap(panel.FindDeep("Continue")); Status = "reading the instructions"; return; }
        if (gc.Pause_Panel is { ActiveInHierarchy: true }) { Tap(gc.Pause_Panel.FindDeep("Resume")); return; }

        var walker = gc.Characters.Length > 0 ? gc.Characters[0] : null;
        if (walker is { ActiveInHierarchy: true } && gc.UI_TPControl.Length > 0 && gc.UI_TPControl[0].ActiveInHierarchy)
        {
            Walk(input, walker, L);
            return;
        }
        var truck = Engine.Game().Driving.PlayerVehicle;
        if (truck != null && truck.Object.ActiveInHierarchy && gc.UI_vehicles.Length > 0 && gc.UI_vehicles[0].ActiveInHierarchy)
        {
            Drive(input, truck, gc, L);
            return;
        }
        Status = "watching the loading";
    }

    // On the menu, the buttons a player presses on the way into a level: play, the first mode, the furthest
    // open level, select (stepping back to an open truck), continue.
    bool PressThroughMenu()
    {
        var loading = Haulage.Game.Menus.LoadingScreen.instance;
        if (loading != null && loading.Loading_BG.ActiveSelf) return false;
        var menu = Engine.FindFirst<Haulage.Game.Menus.M_MainMenu>();
        if (menu == null) return false;
        var panel = menu.Current;
        if (panel == null || !panel.ActiveInHierarchy) return false;
        SceneObject? press = null;
        switch (panel.Name)
        {
            case "MainPanel": press = panel.FindDeep("PlayBtn"); Status = "pressing play"; break;
            case "ModesPanel": press = panel.FindDeep("Mode0"); Status = "choosing a mode"; break;
            case "LevelsPanel":
                int open = Math.Min(9, Haulage.Game.Progress.Playerprefz.getUnlockedLevel(Haulage.Game.Progress.Playerprefz.getCurrentMode()));
                var slot = panel.FindDeep(LevelSlots[open]);
                // the grid is drawn a moment after the panel opens
                if (slot?.FindDeep("Lock") is { ActiveSelf: false }) press = slot;
                Status = "choosing a level";
                break;
            case "TrucksPanel":
                var select = panel.FindDeep("SelectBtn");
                press = select is { ActiveSelf: true } ? select : panel.FindDeep("PrevBtn");
                Status = "choosing a truck";
                break;
            case "OutfitPanel":
                var go = panel.FindDeep("ContinueBtn");
                press = go is { ActiveSelf: true } ? go : panel.FindDeep("WearBtn");
                Status = "dressing the driver";
                break;
            default: press = panel.FindDeep("BackBtn"); break;
        }
        if (press == null || !press.ActiveInHierarchy) return false;
        Tap(press);
        return true;
    }

    static void ReleaseDriving(InputState input)
    {
        input.Release(Key.W); input.Release(Key.S); input.Release(Key.A); input.Release(Key.D); input.Release(Key.Space);
    }

    Haulage.Game.Ads.Network.AdOverlay? _ads;
    float _adSearch;

    // a full-screen ad: watch it to its end, then close it
    bool WatchAd()
    {
        if (_ads == null)
        {
            if ((_adSearch -= Clock.UnscaledDeltaTime) > 0) return false;
            _adSearch = 1f;
            // the network's own overlay: asked for, not searched for among every object of the scene
            _ads = Engine.Game().AdNetworkIfMade?.CurrentOverlay;
            if (_ads == null) return false;
        }
        if (_ads.Object.IsDestroyed) { _ads = null; return false; }
        if (_ads.FullScreenPanel is not { ActiveInHierarchy: true }) return false;
        Status = "watching an ad";
        var close = _ads.CloseButton;
        if (close != null && _ads.Countdown is { } c && !c.Text.StartsWith("Ad ", StringComparison.Ordinal)) Tap(close.Object);
        return true;
    }

    // ---- taps -----------------------------------------------------------------------------------

    void Tap(SceneObject? button)
    {
        if (button == null || _tapping != null) return;
        var rect = button.GetComponent<UiRect>();
        if (rect == null) return;
        var d = Engine.Device;
        float s = d.ScreenHeight > 0 ? d.ScreenHeight / 720f : 1f;
        Engine.Input.SetTouch(77, rect.CanvasCenter * s);
        _tapping = button;
        _tapFrames = 0;
    }

    bool ContinueTap()
    {
        if (_tapping == null) return false;
        if (++_tapFrames >= 2)
        {
            Engine.Input.LiftTouch(77);
            _tapping = null;
        }
        return true;
    }

    // ---- walking --------------------------------------------------------------------------------

    void Walk(InputState input, SceneObject walker, level L)
    {
        var target = NextVolume(L, walking: true);
        if (target == null) { Status = "walking: nowhere to go"; return; }
        StatusFor("walking to ", target);
        Steer(input, walker.Position, walker.Forward, Centre(target), deadZone: 6f);
        input.Press(Key.W);
    }

    // ---- driving ----------------------------------------------------------------------------

    void Drive(InputState input, TruckController truck, GameController gc, level L)
    {
        var target = NextVolume(L, walking: false);
        var pos = truck.Object.Position;
        if (target == null) { Status = "driving: nowhere to go"; Stop(input, truck); return; }
        var goal = Centre(target);
        bool delivery = target.Tag is vehicleTrigger.TagFinish or vehicleTrigger.TagFinish1;
        var zone = target.GetComponent<Collider>();
        if (delivery && zone != null && zone.Contains(pos + new Vector3(0, 1, 0)))
        {
            StatusFor("waiting in ", target);
            Stop(input, truck);
            return;
        }
        StatusFor("driving to ", target);
        // the engine starts with a press of the gas
        if (!truck.EngineRunning) { input.Press(Key.W); return; }

        // unstick: back off a wall for a moment
        if (_reverseTime > 0 && (WaterThatWay(truck, -1) || CarBehind(truck))) _reverseTime = 0;
        if (_reverseTime > 0)
        {
            _reverseTime -= Clock.DeltaTime;
            input.Press(Key.S);
            // backing off with the wheel the other way swings the nose toward where it has to go
            if (_reverseSteer != 0) input.Press(_reverseSteer > 0 ? Key.A : Key.D);
            return;
        }

        var graph = RoadNetwork.Find(Engine);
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
        // a point some way along the lane ahead keeps the truck in its lane between the corners
        var aim = LaneAhead(pos, 7f + MathF.Abs(truck.SpeedKmh) / 3.6f * 0.5f);
        float toGoal = Flat(goal - pos).Length();
        float behind = AngleTo(pos, truck.Object.Forward, aim);
        // the way on is behind: turn round in a few legs, backing and pulling forward, instead of a wide loop
        // off the road; and never on into the sea, whatever the route says
        bool seaAhead = truck.SpeedKmh > -1f && WaterThatWay(truck, +1);
        if (!_turning && (seaAhead || MathF.Abs(behind) > 115f && truck.SpeedKmh < 12f))
        {
            _turning = true;
            _turnLeg = -1;
            _legTime = 0;
        }
        if (_turning)
        {
            _turning = MathF.Abs(behind) > 50f || seaAhead;
            if (_turning)
            {
                StatusFor("turning round for ", target);
                TurnRound(input, truck, behind);
                return;
            }
        }
        float angle = Steer(input, pos, truck.Object.Forward, aim, deadZone: 3f);
        float want = MathF.Abs(angle) > 25f ? TurnKmh : CruiseKmh;
        if (toGoal < 35f) want = MathF.Min(want, ApproachKmh);
        if (_waypoint < _path.Count - 1 && Flat(_path[_waypoint] - pos).Length() < 30f && Corner(_waypoint) > 30f) want = MathF.Min(want, TurnKmh);
        float speed = truck.SpeedKmh;
        float traffic = _ignoreTraffic > 0 ? float.MaxValue : TrafficLimitKmh(truck);
        _ignoreTraffic -= Clock.DeltaTime;
        bool holding = traffic < want;
        if (holding && traffic < 1f && MathF.Abs(speed) < 1f) _heldFor += Clock.DeltaTime; else _heldFor = 0;
        if (_heldFor > 8f) { _heldFor = 0; _ignoreTraffic = 4f; }
        if (holding) { want = traffic; Status = "waiting for traffic on the way to " + target.Name; }
        if (speed < want - 2f && !(holding && want < 1f)) input.Press(Key.W);
        else if (speed > want + (holding ? 1f : 8f)) input.Press(Key.Space);

        // stuck against something: reverse a little
        if (speed < 1.5f && input.GetKey(Key.W)) _stuckTime += Clock.DeltaTime; else _stuckTime = 0;
        if (_stuckTime > 2.5f) { _stuckTime = 0; _reverseTime = 1.6f; _repathTime = 0; _reverseSteer = MathF.Abs(angle) > 3f ? MathF.Sign(angle) : 0; }
    }

    /// <summary>
    /// The path with each road point moved right of the direction of travel by the lane offset (at a corner
    /// along the bisector, so both lanes keep their distance); the start and the goal stay where they are.
    /// </summary>
    void KeepRight()
    {
        _lane.Clear();
        int n = _path.Count;
        float offset = _traffic?.LaneOffset ?? LaneOffset;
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

    static Vector3 Right(Vector3 dir) => new(dir.Z, 0, -dir.X);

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
    /// The speed a careful driver keeps for the traffic in front (km/h; large when the way is clear): behind
    /// a car going the same way it keeps a gap that grows with speed, and it stops for one crossing or
    /// standing in its way. A car that stands waiting for the truck itself is passed by, not waited for.
    /// </summary>
    float TrafficLimitKmh(TruckController truck)
    {
        if (_traffic == null)
        {
            if ((_trafficSearch -= Clock.DeltaTime) > 0) return float.MaxValue;
            _trafficSearch = 1f;
            _traffic = Engine.FindFirst<TrafficSystem>();
            if (_traffic == null) return float.MaxValue;
        }
        var o = truck.Object;
        var pos = o.Position;
        var fwd = Flat(o.Forward);
        if (fwd.LengthSquared() < 1e-4f) return float.MaxValue;
        fwd = Vector3.Normalize(fwd);
        float halfLength = (o.GetComponent<Collider>()?.Size.Z ?? 9f) * 0.5f;
        float speed = MathF.Max(0, truck.SpeedKmh / 3.6f);
        float range = halfLength + 8f + speed * speed / 8f + speed;
        float limit = float.MaxValue;
        var cars = _traffic.Cars;
        // only the cars near the strip ahead: from the truck's middle to the farthest one counts, 2.8 m aside
        var near = NearCars(pos, fwd, 0, range + 2.2f, 2.8f);
        foreach (int i in near)
        {
            var car = cars[i];
            if (!car.ActiveInHierarchy) continue;
            var d = Flat(car.Position - pos);
            float along = Vector3.Dot(d, fwd);
            if (along <= 0 || along > range + 2.2f) continue;
            float side = (d - fwd * along).Length();
            if (side > 2.8f) continue;
            float gap = along - halfLength - 2.2f;
            var carFwd = Flat(car.Forward);
            bool sameWay = Vector3.Dot(carFwd, fwd) > 0.7f;
            // one that stands for the truck lets it by: waiting for each other would hold both for good
            if (!sameWay && _traffic.WaitsForTruck(i)) continue;
            // keep 4 m and a second's travel behind it; closer, stop
            float room = gap - 4f;
            float kmh = room <= 0 ? 0 : MathF.Sqrt(2f * 4f * room) * 3.6f;
            if (sameWay) kmh = MathF.Min(kmh, MathF.Max(0, _traffic.SpeedOf(i)) * 3.6f + room * 1.5f);
            limit = MathF.Min(limit, MathF.Max(0, kmh));
        }
        return limit;
    }

    /// <summary>
    /// One step of turning round: back with the wheel turned away from the way on, then pull forward with it
    /// turned toward it, and again; each leg ends short of the sea, after a while, or when the truck stands.
    /// </summary>
    void TurnRound(InputState input, TruckController truck, float behind)
    {
        float speed = truck.SpeedKmh;
        _legTime += Clock.DeltaTime;
        bool blocked = _turnLeg < 0 ? WaterThatWay(truck, -1) || CarBehind(truck) : WaterThatWay(truck, +1);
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

    readonly List<int> _near = new();

    /// <summary>
    /// The traffic cars (indices) that may stand in the strip from <paramref name="from"/> to <paramref name="to"/>
    /// metres along the ground direction <paramref name="dir"/> from <paramref name="at"/>, up to
    /// <paramref name="side"/> to each side of its line.
    /// </summary>
    List<int> NearCars(Vector3 at, Vector3 dir, float from, float to, float side)
    {
        _near.Clear();
        var a = new Vector2(at.X + dir.X * from, at.Z + dir.Z * from);
        var b = new Vector2(at.X + dir.X * to, at.Z + dir.Z * to);
        // the strip's bounding box, with a margin for rounding
        var aside = new Vector2(MathF.Abs(dir.Z), MathF.Abs(dir.X)) * side + new Vector2(0.1f);
        _traffic!.CarsIn(Vector2.Min(a, b) - aside, Vector2.Max(a, b) + aside, _near);
        return _near;
    }

    /// <summary>Whether a traffic car is close behind the truck, where backing would hit it.</summary>
    bool CarBehind(TruckController truck)
    {
        if (_traffic == null) return false;
        var o = truck.Object;
        var fwd = Flat(o.Forward);
        if (fwd.LengthSquared() < 1e-4f) return false;
        fwd = Vector3.Normalize(fwd);
        float half = (o.GetComponent<Collider>()?.Size.Z ?? 9f) * 0.5f;
        var cars = _traffic.Cars;
        foreach (int i in NearCars(o.Position, -fwd, half - 1f, half + 6f, 3.2f))
        {
            if (!cars[i].ActiveInHierarchy) continue;
            var d = Flat(cars[i].Position - o.Position);
            float along = -Vector3.Dot(d, fwd);
            if (along < half - 1f || along > half + 6f) continue;
            if ((d + fwd * along).Length() < 3.2f) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the sea lies within a stopping distance of the truck's front (+1) or back (−1), at its corners or
    /// its middle, with the wheels either way.
    /// </summary>
    bool WaterThatWay(TruckController truck, int way)
    {
        if (_water.Count == 0 || _water[0].Object.IsDestroyed)
        {
            if ((_waterSearch -= Clock.DeltaTime) > 0 && _water.Count == 0) return false;
            _waterSearch = 1f;
            _water.Clear();
            var colliders = Engine.Physics.Colliders;
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].IsTrigger && colliders[i].Object.Tag == TruckHazards.WaterTag) _water.Add(colliders[i]);
            if (_water.Count == 0) return false;
        }
        var o = truck.Object;
        var fwd = Flat(o.Forward);
        if (fwd.LengthSquared() < 1e-4f) return false;
        fwd = Vector3.Normalize(fwd);
        var right = Right(fwd);
        float half = (o.GetComponent<Collider>()?.Size.Z ?? 9f) * 0.5f;
        float v = MathF.Abs(truck.SpeedKmh) / 3.6f;
        float reach = 3f + v * v / (2f * 8f);
        var end = o.Position + fwd * (way * half) + new Vector3(0, 0.5f, 0);
        for (int k = -1; k <= 1; k++)
        {
            // straight on, and swung a little either way
            var dir = Vector3.Normalize(fwd * way + right * (0.35f * k));
            for (int side = -1; side <= 1; side++)
            {
                var p = end + right * (1.25f * side) + dir * reach;
                foreach (var w in _water)
                    if (w.Enabled && w.Contains(p)) return true;
            }
        }
        return false;
    }

    float Corner(int i)
    {
        if (i <= 0 || i >= _path.Count - 1) return 0;
        var a = Flat(_path[i] - _path[i - 1]);
        var b = Flat(_path[i + 1] - _path[i]);
        if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
    }

    static void Stop(InputState input, TruckController truck)
    {
        if (MathF.Abs(truck.SpeedKmh) > 0.5f) input.Press(Key.Space);
    }

    /// <summary>Signed angle from a heading to a point, degrees (right positive).</summary>
    static float AngleTo(Vector3 from, Vector3 forward, Vector3 to)
    {
        var d = Flat(to - from);
        if (d.LengthSquared() < 0.01f) return 0;
        float angle = (MathF.Atan2(d.X, d.Z) - MathF.Atan2(forward.X, forward.Z)) * 180f / MathF.PI;
        while (angle > 180) angle -= 360;
        while (angle < -180) angle += 360;
        return angle;
    }

    /// <summary>Turns toward a point with A / D; returns the signed angle to it, degrees (right positive).</summary>
    static float Steer(InputState input, Vector3 from, Vector3 forward, Vector3 to, float deadZone)
    {
        float angle = AngleTo(from, forward, to);
        if (angle > deadZone) input.Press(Key.D);
        else if (angle < -deadZone) input.Press(Key.A);
        return angle;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static Vector3 Centre(SceneObject volume)
    {
        var c = volume.GetComponent<Collider>();
        return c == null ? volume.Position : Vector3.Transform(c.Center, volume.WorldMatrix);
    }

    /// <summary>The mission volume the player would head for next.</summary>
    SceneObject? NextVolume(level L, bool walking)
    {
        if (!walking && PreferredJob >= 0 && Job(L) is { } chosen) return chosen;
        return L.NextObjective(walking);
    }

    // the job mode's hub: the chosen job's marker, else the first
    SceneObject? Job(level L)
    {
        var hub = L.LV?.Modes is { Length: > 2 } modes && modes[2].Levels.Length > 0 ? modes[2].Levels[0] : null;
        if (hub == null || !hub.Object.ActiveInHierarchy) return null;
        SceneObject? first = null;
        foreach (var c in hub.Object.Children)
        {
            if (c.Tag != vehicleTrigger.TagJob || !c.ActiveInHierarchy) continue;
            first ??= c;
            if (c.GetComponent<Manual_LevelSet>()?.levelno == PreferredJob) return c;
        }
        return first;
    }
}
