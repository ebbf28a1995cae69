using System.Numerics;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop;

/// <summary>
/// Keyboard to game keys, the left mouse button to a finger (every press and release between frames, in
/// order), the mouse's sideways place to tilt.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    {
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.H, Key.H), (KeyboardKey.L, Key.L), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.E, Key.E), (KeyboardKey.C, Key.C), (KeyboardKey.R, Key.R), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.P, Key.P), (KeyboardKey.M, Key.M), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.T, Key.T),
    };

    readonly PointerFingers _fingers = new();
    readonly X11ButtonEvents? _events = X11ButtonEvents.TryOpen();
    readonly List<bool> _presses = new();

    /// <summary>Writes this frame's raw input into the engine (before its frame runs).</summary>
    public void Apply(InputState input, int screenW)
    {
        for (int i = 0; i < Keys.Length; i++)
            input.SetKey(Keys[i].Game, Raylib.IsKeyDown(Keys[i].Raylib));
        // the keypad's enter is enter too
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);

        var mouse = Raylib.GetMousePosition();
        _presses.Clear();
        if (_events != null)
        {
            _events.Read(_presses);
            // the server reports the buttons of every window: presses count only on ours, while it has the focus
            bool ours = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0
                && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
            if (!ours) _presses.RemoveAll(p => p);
        }
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _presses.Add(true);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _presses.Add(false);
        _fingers.Apply(input, _presses, Raylib.IsMouseButtonDown(MouseButton.Left), mouse);

        if (screenW > 0)
        {
            float half = screenW / 2f;
            float x = Math.Clamp((mouse.X - half) / half, -1f, 1f);
            var a = input.Acceleration;
            input.Acceleration = new Vector3(x, a.Y, a.Z);
        }
    }

    /// <summary>A key or the mouse button went down since the last frame: a person wants to play.</summary>
    public static bool PlayerActed()
    {
        // every key waiting this frame: the frame-rate key alone is not the player taking over
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (key != (int)KeyboardKey.F3) return true;
        return Raylib.IsMouseButtonPressed(MouseButton.Left);
    }

    public void Dispose() => _events?.Dispose();
}
