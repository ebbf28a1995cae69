using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;

namespace Haulage.Desktop;

/// <summary>
/// Development pictures (<c>--loading-shots DIR</c>): once a loading sequence has handed the truck back with its
/// load, a moment later, one picture per camera view (the camera key between them), written as
/// DIR/load{k}-{n}-{VIEW}.png; the autopilot, if any, waits meanwhile. Done after the fourth view.
/// </summary>
public sealed class LoadingShots
{
    const double Settle = 1.5, BetweenViews = 0.8;
    const int Views = 4;

    readonly string _dir;
    bool _loading;
    double _wait = -1;
    int _view;
    bool _pressed, _shot;
    SceneObject? _pilot;

    public LoadingShots(string dir)
    {
        _dir = dir;
        Directory.CreateDirectory(dir);
    }

    /// <summary>The picture to write after this frame is drawn, if any.</summary>
    public string? ShotPath { get; private set; }
    public bool Done { get; private set; }
    public List<string> Written { get; } = new();

    /// <summary>Before the engine's frame: watches the loading, and presses the camera key between the pictures.</summary>
    public void BeforeFrame(GameEngine engine, double dt)
    {
        ShotPath = null;
        if (Done) return;
        if (_pressed) { engine.Input.Release(Key.C); _pressed = false; }
        var truck = GameController.instance?.PlayerVehicle;
        var parts = truck?.GetComponent<vehicleTrigger>();
        if (truck == null || parts == null) return;
        int load = Array.FindIndex(parts.Trailer_Objs, o => o.ActiveSelf);
        bool handedBack = truck.ActiveSelf && truck.GetComponent<Body>() is not { IsKinematic: true };
        if (_wait < 0)
        {
            // loading: the load shows while the truck is hidden or held by the sequence
            if (load >= 0 && !handedBack) _loading = true;
            else if (_loading && load >= 0 && handedBack)
            {
                _wait = Settle;
                _pilot = engine.FindFirst<Autopilot>()?.Object;
                if (_pilot != null) { _pilot.SetActive(false); engine.Input.ReleaseAll(); }
            }
            return;
        }
        // the camera key the frame after a picture, so that picture is still of the view before
        if (_shot)
        {
            _shot = false;
            engine.Input.Press(Key.C);
            _pressed = true;
            _wait = BetweenViews;
            return;
        }
        _wait -= dt;
        if (_wait > 0) return;
        var mode = GameController.instance?.ChaseCam?.cameraMode.ToString() ?? "view";
        ShotPath = Path.Combine(_dir, $"load{load}-{_view}-{mode}.png");
        Written.Add(ShotPath);
        if (++_view >= Views)
        {
            Done = true;
            _pilot?.SetActive(true);
            return;
        }
        _shot = true;
    }
}
