using System.Numerics;

namespace Haulage.Engine;

public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, H, L, Q, E, C, R, Escape, Enter, P, M, Tab, T,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

public struct Touch
{
    public int Id;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// Keys, touches (a mouse drag is one touch) and tilt. The host (or a test) writes raw state between frames;
/// the frame derives pressed/released and touch phases from it.
/// </summary>
public sealed class InputState
{
    readonly bool[] _down = new bool[32];
    readonly bool[] _wasDown = new bool[32];
    readonly bool[] _raw = new bool[32];
    readonly List<Touch> _touches = new();
    readonly Dictionary<int, Vector2> _rawTouches = new();
    readonly Dictionary<int, Vector2> _lastTouch = new();
    readonly List<int> _scratch = new();
    readonly List<(int Id, Vector2 Position)> _taps = new();

    /// <summary>Device tilt, x to the right, −1 to 1 (phones report gravity; the desktop maps the mouse).</summary>
    public Vector3 Acceleration { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    // ---- raw state written by hosts and tests ------------------------------------------

    public void SetKey(Key key, bool down) => _raw[(int)key] = down;
    public void Press(Key key) => SetKey(key, true);
    public void Release(Key key) => SetKey(key, false);
    public void ReleaseAll() { Array.Clear(_raw); _rawTouches.Clear(); _taps.Clear(); }

    /// <summary>Puts a finger at a screen point (or moves it there).</summary>
    public void SetTouch(int id, Vector2 screenPosition) => _rawTouches[id] = screenPosition;
    public void LiftTouch(int id) => _rawTouches.Remove(id);

    /// <summary>
    /// A finger put down and lifted again since the last frame (a quick click or tap): the next frame sees it
    /// begin and then end, in that order, so a button under it is clicked. The id must not be held.
    /// </summary>
    public void TapTouch(int id, Vector2 screenPosition) => _taps.Add((id, screenPosition));

    /// <summary>What the host has written for the next frame: a key held down.</summary>
    public bool RawKey(Key key) => _raw[(int)key];
    /// <summary>What the host has written for the next frame: the fingers down and where.</summary>
    public IReadOnlyDictionary<int, Vector2> RawTouches => _rawTouches;
    /// <summary>What the host has written for the next frame: the quick taps, in order.</summary>
    public IReadOnlyList<(int Id, Vector2 Position)> PendingTaps => _taps;

    // ---- frame view -------------------------------------------------------------------

    public bool GetKey(Key key) => _down[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key] && !_wasDown[(int)key];
    public bool GetKeyUp(Key key) => !_down[(int)key] && _wasDown[(int)key];

    internal void BeginFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        Array.Copy(_raw, _down, _raw.Length);

        // ended touches left the list at the end of the last frame. This frame's list keeps the order things
        // happened in for one pointer: fingers lifted, then quick taps (each begins and ends), then fingers down
        _touches.Clear();
        _scratch.Clear();
        foreach (var (id, last) in _lastTouch)
            if (!_rawTouches.ContainsKey(id))
            {
                _touches.Add(new Touch { Id = id, Position = last, Phase = TouchPhase.Ended });
                _scratch.Add(id);
            }
        foreach (var id in _scratch) _lastTouch.Remove(id);
        for (int i = 0; i < _taps.Count; i++)
        {
            var (id, pos) = _taps[i];
            if (_rawTouches.ContainsKey(id) || _lastTouch.ContainsKey(id)) continue;
            _touches.Add(new Touch { Id = id, Position = pos, Phase = TouchPhase.Began });
            _touches.Add(new Touch { Id = id, Position = pos, Phase = TouchPhase.Ended });
        }
        _taps.Clear();
        foreach (var (id, pos) in _rawTouches)
        {
            if (_lastTouch.TryGetValue(id, out var last))
            {
                var d = pos - last;
                _touches.Add(new Touch { Id = id, Position = pos, DeltaPosition = d, Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
            }
            else _touches.Add(new Touch { Id = id, Position = pos, Phase = TouchPhase.Began });
        }
        foreach (var (id, pos) in _rawTouches) _lastTouch[id] = pos;
    }

    internal void EndFrame() { }
}
