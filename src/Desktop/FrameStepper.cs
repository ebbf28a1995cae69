using Haulage.Desktop.Rendering;
using Haulage.Engine;
using Haulage.Game;
using Raylib_cs;

namespace Haulage.Desktop;

/// <summary>
/// One frame of the game as the window runs it: the window's size and focus, the keys and the mouse (or a
/// recording played back) into the engine, the frame itself, and what the host does around it: the autopilot's
/// hand-over to a person, recording, waiting for the game's threads at a fixed frame time.
/// </summary>
sealed class FrameStepper
{
    static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(30);

    readonly GameEngine _engine;
    readonly IHostedGame _game;
    readonly GameRenderer _renderer;
    readonly DesktopInput _input;
    readonly HostOptions _options;
    readonly LoadingShots? _loadingShots;
    readonly bool _settle;
    readonly InputRecorder? _recorder;
    readonly InputReplay? _replay;
    readonly Action<long> _stepped;
    bool _focused;

    public FrameStepper(GameEngine engine, IHostedGame game, GameRenderer renderer, DesktopInput input, HostOptions options, LoadingShots? loadingShots,
        InputRecorder? recorder, InputReplay? replay, Action<long> stepped)
    {
        _engine = engine;
        _game = game;
        _renderer = renderer;
        _input = input;
        _options = options;
        _loadingShots = loadingShots;
        _recorder = recorder;
        _replay = replay;
        _stepped = stepped;
        // at a fixed frame time the game's clocks leave the wall clock behind, so before each frame the work the
        // game handed its threads is waited for (in every recording and replay too): what they bring lands in the
        // same frame however fast the frames are stepped or drawn
        _settle = options.FrameTime != null || recorder != null || replay != null;
        Autopilot = options.Autoplay;
        // a scripted game has no hands on the window: its focus stays as the game began
        _focused = options.Lockstep || Raylib.IsWindowFocused();
    }

    /// <summary>Frames run; the boot ran the first.</summary>
    public long Frames { get; private set; } = 1;

    /// <summary>The autopilot plays; a person's key or click ends it.</summary>
    public bool Autopilot { get; private set; }

    /// <summary>A recording being played back has frames left.</summary>
    public bool Replaying => _replay is { Done: false };

    /// <summary>The run has reached its end: the game quit, the asked frames ran, the loading shots are taken, the replay is over.</summary>
    public bool Ended =>
        _engine.Device.QuitRequested || (_options.Frames is int n && Frames >= n) || _loadingShots is { Done: true, ShotPath: null }
        || (_replay is { Done: true } && !_options.Lockstep);

    /// <summary>Takes the window's size and focus and this frame's key presses; the host's own keys act at once.</summary>
    public void Poll(int w, int h)
    {
        if (!Replaying)
        {
            _engine.Device.ScreenWidth = w;
            _engine.Device.ScreenHeight = h;
        }
        _input.Poll();
        if (_input.Pressed(KeyboardKey.F3)) _renderer.Fps.Visible = !_renderer.Fps.Visible;
        if (_input.Pressed(KeyboardKey.F4)) _renderer.ToggleQuality();
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (a replay's own time while it lasts).</summary>
    public void Step(double dt)
    {
        bool focused = _focused;
        if (Replaying)
        {
            dt = _replay!.BeforeFrame(_engine, out var f);
            if (f is bool rf) focused = rf;
        }
        else
        {
            if (!_options.Lockstep) focused = Raylib.IsWindowFocused();
            // the autopilot plays with the keys itself, until a person presses a key or clicks: then they drive.
            // F3 is the testers' key too, so it leaves the autopilot driving
            if (Autopilot && _input.PlayerActed()) { Autopilot = false; _game.StopAutopilot(); }
            if (!Autopilot) _input.Apply(_engine.Input, _engine.Device.ScreenWidth);
        }
        if (focused != _focused) { _focused = focused; _engine.Device.NotifyFocus(focused); }
        _recorder?.BeforeFrame(_engine, dt, focused);
        _loadingShots?.BeforeFrame(_game, _engine.Input, dt);
        if (_settle) _game.SettleBackgroundWork(LongestWait);
        _engine.Frame(dt);
        Frames++;
        _stepped(Frames);
    }
}
