using Haulage.Engine;
using Haulage.Game;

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
    IHostedGame? _game;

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
    public void BeforeFrame(IHostedGame? game, InputState input, double dt)
    {
        ShotPath = null;
        if (Done || game == null) return;
        if (_pressed) { input.Release(Key.C); _pressed = false; }
        var (load, handedBack, view) = game.Loading;
        if (_wait < 0)
        {
            // loading: the load shows while the truck is hidden or held by the sequence
            if (load >= 0 && !handedBack) _loading = true;
            else if (_loading && load >= 0 && handedBack)
            {
                _wait = Settle;
                _game = game;
                game.HoldAutopilot(true);
            }
            return;
        }
        // the camera key the frame after a picture, so that picture is still of the view before
        if (_shot)
        {
            _shot = false;
            input.Press(Key.C);
            _pressed = true;
            _wait = BetweenViews;
            return;
        }
        _wait -= dt;
        if (_wait > 0) return;
        ShotPath = Path.Combine(_dir, $"load{load}-{_view}-{(view.Length > 0 ? view : "view")}.png");
        Written.Add(ShotPath);
        if (++_view >= Views)
        {
            Done = true;
            _game?.HoldAutopilot(false);
            return;
        }
        _shot = true;
    }
}
