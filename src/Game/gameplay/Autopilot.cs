using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Platform;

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

    readonly List<Vector3> _path = new();
    SceneObject? _pathTarget;
    Vector3 _pathFrom;
    int _waypoint;
    float _stuckTime, _reverseTime, _repathTime;
    bool _turning;
    int _tapFrames;
    SceneObject? _tapping;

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

        // a failed level (a wreck, the sea, an empty tank): start it again rather than sit on the failure screen
        if (gc.OtherCanvas is { ActiveInHierarchy: true } oc && oc.ChildCount > 2 && oc.GetChild(2).ActiveInHierarchy)
        {
            Tap(oc.GetChild(2).Find("Restart"));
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
            _ads = Engine.FindFirst<Haulage.Game.Ads.Network.AdOverlay>(true);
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
        if (_reverseTime > 0)
        {
            _reverseTime -= Clock.DeltaTime;
            input.Press(Key.S);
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
            _waypoint = 0;
        }
        // skip waypoints already behind or reached
        while (_waypoint < _path.Count - 1 && Flat(_path[_waypoint] - pos).Length() < 9f) _waypoint++;
        var aim = _path[_waypoint];
        float toGoal = Flat(goal - pos).Length();
        float behind = AngleTo(pos, truck.Object.Forward, aim);
        // the way on is behind: back round in a three-point turn instead of a wide loop off the road
        if (_turning || MathF.Abs(behind) > 115f && truck.SpeedKmh < 12f && !WaterBehind(truck))
        {
            _turning = MathF.Abs(behind) > 50f;
            if (_turning)
            {
                StatusFor("turning round for ", target);
                if (truck.SpeedKmh > 1f) { input.Press(Key.Space); return; }
                input.Press(Key.S);
                input.Press(behind > 0 ? Key.A : Key.D);
                return;
            }
        }
        float angle = Steer(input, pos, truck.Object.Forward, aim, deadZone: 3f);
        float want = MathF.Abs(angle) > 25f ? TurnKmh : CruiseKmh;
        if (toGoal < 35f) want = MathF.Min(want, ApproachKmh);
        if (_waypoint < _path.Count - 1 && Flat(_path[_waypoint] - pos).Length() < 30f && Corner(_waypoint) > 30f) want = MathF.Min(want, TurnKmh);
        float speed = truck.SpeedKmh;
        if (speed < want - 2f) input.Press(Key.W);
        else if (speed > want + 8f) input.Press(Key.Space);

        // stuck against something: reverse a little
        if (speed < 1.5f && input.GetKey(Key.W)) _stuckTime += Clock.DeltaTime; else _stuckTime = 0;
        if (_stuckTime > 2.5f) { _stuckTime = 0; _reverseTime = 1.6f; _repathTime = 0; }
    }

    // never back towards the sea
    bool WaterBehind(TruckController truck)
    {
        var probe = truck.Object.Position - Flat(truck.Object.Forward) * 14f + new Vector3(0, 0.5f, 0);
        var colliders = Engine.Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].IsTrigger && colliders[i].Object.Tag == TruckHazards.WaterTag && colliders[i].Contains(probe)) return true;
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
