using System.Numerics;
using Raylib_cs;

namespace Haulage.Desktop;

/// <summary>
/// A keyboard and a mouse worked by commands instead of hands (lockstep play): keys held and tapped, the pointer's
/// place and the left button's presses and releases, handed to <see cref="DesktopInput"/> once a frame as the
/// window's would be.
/// </summary>
public sealed class ScriptedDevices
{
    readonly HashSet<KeyboardKey> _held = new();
    readonly List<int> _pressed = new();
    readonly List<bool> _buttons = new();

    /// <summary>Where the pointer is, in window pixels: at first the middle of the window, where it tilts nothing.</summary>
    public Vector2 Mouse { get; set; } = new(DesktopHost.Width / 2f, DesktopHost.Height / 2f);

    /// <summary>The left button is held now.</summary>
    public bool ButtonDown { get; private set; }

    public bool IsDown(KeyboardKey key) => _held.Contains(key);

    /// <summary>Holds a key from the next frame; going down counts as a press, as the window's queue has it.</summary>
    public void KeyDown(KeyboardKey key)
    {
        if (_held.Add(key)) _pressed.Add((int)key);
    }

    public void KeyUp(KeyboardKey key) => _held.Remove(key);

    /// <summary>A key pressed and let go before the next frame: down for that one frame.</summary>
    public void KeyTap(KeyboardKey key) => _pressed.Add((int)key);

    public void ButtonPress(Vector2 at)
    {
        Mouse = at;
        if (ButtonDown) return;
        ButtonDown = true;
        _buttons.Add(true);
    }

    public void ButtonRelease(Vector2 at)
    {
        Mouse = at;
        if (!ButtonDown) return;
        ButtonDown = false;
        _buttons.Add(false);
    }

    /// <summary>The presses since the last frame, oldest first; the lists are filled, these are emptied.</summary>
    internal void Take(List<int> keyPresses, List<bool> buttons)
    {
        keyPresses.AddRange(_pressed);
        _pressed.Clear();
        buttons.AddRange(_buttons);
        _buttons.Clear();
    }

    /// <summary>Names a tester types (w, up, space, esc, f3, …) to keys; null for a name that is none of them.</summary>
    public static KeyboardKey? KeyNamed(string name)
    {
        var n = name.ToLowerInvariant();
        foreach (var (k, game) in DesktopInput.Keys)
            if (game.ToString().Equals(n, StringComparison.OrdinalIgnoreCase)) return k;
        return n switch
        {
            "esc" => KeyboardKey.Escape,
            "return" => KeyboardKey.Enter,
            "f3" => KeyboardKey.F3,
            "f4" => KeyboardKey.F4,
            _ => null,
        };
    }

    /// <summary>The names <see cref="KeyNamed"/> takes, for an error line.</summary>
    public static string KeyNames =>
        string.Join(", ", DesktopInput.Keys.Select(k => k.Game.ToString().ToLowerInvariant())) + ", esc, return, f3, f4";
}
