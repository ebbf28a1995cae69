using System.Numerics;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop;

/// <summary>
/// Keyboard to game keys (a key pressed and released between two frames too: it is down for one frame), the
/// left mouse button to a finger (every press and release between frames, in order), the mouse's sideways
/// place to tilt. <see cref="Poll"/> first, once a frame, then the rest. Given a <see cref="ScriptedDevices"/>, it
/// reads that instead of the window's keyboard and mouse, through the same steps.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    internal static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    {
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.H, Key.H), (KeyboardKey.L, Key.L), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.E, Key.E), (KeyboardKey.C, Key.C), (KeyboardKey.R, Key.R), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.P, Key.P), (KeyboardKey.M, Key.M), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.T, Key.T),
    };

    readonly PointerFingers _fingers = new();
    readonly ScriptedDevices? _script;
    readonly X11ButtonEvents? _events;
    readonly List<bool> _presses = new();
    // the window's queue of key presses since the last frame: it keeps a press whose release came before
    // the frame, which the key's state (read once a frame) has already lost
    readonly List<int> _keyPresses = new();
    bool _buttonPressed;

    public DesktopInput(ScriptedDevices? script = null)
    {
        _script = script;
        _events = script == null ? X11ButtonEvents.TryOpen() : null;
    }

    /// <summary>Takes the key presses queued since the last frame; once a frame, before anything asks about them.</summary>
    public void Poll()
    {
        _keyPresses.Clear();
        _presses.Clear();
        if (_script != null)
        {
            _script.Take(_keyPresses, _presses);
            _buttonPressed = _presses.Contains(true);
            return;
        }
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _keyPresses.Add(key);
        _buttonPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
    }

    /// <summary>The key went down since the last frame (however briefly).</summary>
    public bool Pressed(KeyboardKey key) => _keyPresses.Contains((int)key);

    bool Down(KeyboardKey key) => (_script?.IsDown(key) ?? Raylib.IsKeyDown(key)) || Pressed(key);

    /// <summary>Writes this frame's raw input into the engine (before its frame runs).</summary>
    public void Apply(InputState input, int screenW)
    {
        // a tap shorter than a frame is down for this frame and up in the next, as a press the game can see
        for (int i = 0; i < Keys.Length; i++)
            input.SetKey(Keys[i].Game, Down(Keys[i].Raylib));
        // the keypad's enter is enter too
        if (Down(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);

        var mouse = _script?.Mouse ?? Raylib.GetMousePosition();
        bool buttonDown;
        if (_script != null) buttonDown = _script.ButtonDown;
        else if (_events != null)
        {
            _events.Read(_presses);
            // the server reports the buttons of every window: presses count only on ours, while it has the focus
            bool ours = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0
                && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
            if (!ours) _presses.RemoveAll(p => p);
            buttonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _presses.Add(true);
            else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _presses.Add(false);
            buttonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        _fingers.Apply(input, _presses, buttonDown, mouse);

        if (screenW > 0)
        {
            float half = screenW / 2f;
            float x = Math.Clamp((mouse.X - half) / half, -1f, 1f);
            var a = input.Acceleration;
            input.Acceleration = new Vector3(x, a.Y, a.Z);
        }
    }

    /// <summary>A key or the mouse button went down since the last frame: a person wants to play.</summary>
    public bool PlayerActed()
    {
        // the frame-rate and quality keys alone are not the player taking over
        foreach (int key in _keyPresses)
            if (key != (int)KeyboardKey.F3 && key != (int)KeyboardKey.F4) return true;
        return _buttonPressed;
    }

    public void Dispose() => _events?.Dispose();
}
