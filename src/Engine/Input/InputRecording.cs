using System.Globalization;
using System.Numerics;

namespace Haulage.Engine;

/// <summary>
/// Writes what a host hands the engine before each frame (the frame's time, the screen's size, the focus, keys,
/// fingers, taps and tilt) as text, one change a line, each with the number of the frame it comes before. With the
/// same seed, data and options, <see cref="InputReplay"/> plays the game again frame for frame.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    public const string Header = "haulage-input 1";
    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    readonly TextWriter _out;
    readonly bool[] _keys = new bool[AllKeys.Length];
    readonly Dictionary<int, Vector2> _touches = new();
    readonly List<int> _lifted = new();
    double _dt = double.NaN;
    int _w = -1, _h = -1;
    bool? _focus;
    Vector3 _tilt;
    long _frame;

    public InputRecorder(TextWriter output)
    {
        _out = output;
        _out.WriteLine(Header);
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _frame;

    /// <summary>Call just before the engine's frame, after the host has written the frame's input.</summary>
    public void BeforeFrame(GameEngine engine, double dt, bool focused)
    {
        long f = ++_frame;
        bool wrote = false;
        if (!dt.Equals(_dt)) { _dt = dt; Line(f, "dt " + D(dt)); wrote = true; }
        var d = engine.Device;
        if (d.ScreenWidth != _w || d.ScreenHeight != _h)
        {
            _w = d.ScreenWidth; _h = d.ScreenHeight;
            Line(f, $"size {_w} {_h}");
            wrote = true;
        }
        if (_focus != focused) { _focus = focused; Line(f, focused ? "focus 1" : "focus 0"); wrote = true; }

        var input = engine.Input;
        for (int i = 1; i < AllKeys.Length; i++)
        {
            bool down = input.RawKey(AllKeys[i]);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            Line(f, $"key {AllKeys[i]} {(down ? 1 : 0)}");
            wrote = true;
        }
        _lifted.Clear();
        foreach (var id in _touches.Keys) if (!input.RawTouches.ContainsKey(id)) _lifted.Add(id);
        foreach (var id in _lifted) { _touches.Remove(id); Line(f, $"lift {id}"); wrote = true; }
        foreach (var (id, pos) in input.RawTouches)
        {
            if (_touches.TryGetValue(id, out var was) && was == pos) continue;
            _touches[id] = pos;
            Line(f, $"touch {id} {F(pos.X)} {F(pos.Y)}");
            wrote = true;
        }
        foreach (var (id, pos) in input.PendingTaps) { Line(f, $"tap {id} {F(pos.X)} {F(pos.Y)}"); wrote = true; }
        if (input.Acceleration != _tilt)
        {
            _tilt = input.Acceleration;
            Line(f, $"tilt {F(_tilt.X)} {F(_tilt.Y)} {F(_tilt.Z)}");
            wrote = true;
        }
        // a game that dies keeps what it had recorded
        if (wrote) _out.Flush();
    }

    void Line(long frame, string what) => _out.WriteLine(frame.ToString(CultureInfo.InvariantCulture) + " " + what);

    static string D(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Marks the end: a replay stops after the last frame recorded.</summary>
    public void Dispose()
    {
        _out.WriteLine($"{_frame.ToString(CultureInfo.InvariantCulture)} end");
        _out.Dispose();
    }
}

/// <summary>A recording read back: before each frame, <see cref="BeforeFrame"/> writes into the engine what the host wrote then.</summary>
public sealed class InputReplay
{
    enum Op { Dt, Size, Focus, Key, Touch, Lift, Tap, Tilt }
    readonly record struct Change(long Frame, Op Op, int A, float X, float Y, float Z, double Dt);

    readonly List<Change> _changes;
    int _next;
    long _frame;
    double _dt;

    InputReplay(List<Change> changes, long end)
    {
        _changes = changes;
        LastFrame = end;
    }

    /// <summary>The number of frames the recording holds.</summary>
    public long LastFrame { get; }

    /// <summary>Frames played back so far.</summary>
    public long Frames => _frame;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Done => _frame >= LastFrame;

    /// <summary>The recorded time of the first frame.</summary>
    public double FirstDt => _changes.Count > 0 && _changes[0] is { Frame: 1, Op: Op.Dt } c ? c.Dt : 0;

    /// <summary>
    /// Writes the next frame's recorded input into the engine; returns the frame's time and, when it changed, the
    /// window's focus.
    /// </summary>
    public double BeforeFrame(GameEngine engine, out bool? focus)
    {
        long f = ++_frame;
        focus = null;
        var input = engine.Input;
        for (; _next < _changes.Count && _changes[_next].Frame <= f; _next++)
        {
            var c = _changes[_next];
            switch (c.Op)
            {
                case Op.Dt: _dt = c.Dt; break;
                case Op.Size: engine.Device.ScreenWidth = c.A; engine.Device.ScreenHeight = (int)c.X; break;
                case Op.Focus: focus = c.A != 0; break;
                case Op.Key: input.SetKey((Key)c.A, c.X != 0); break;
                case Op.Touch: input.SetTouch(c.A, new Vector2(c.X, c.Y)); break;
                case Op.Lift: input.LiftTouch(c.A); break;
                case Op.Tap: input.TapTouch(c.A, new Vector2(c.X, c.Y)); break;
                case Op.Tilt: input.Acceleration = new Vector3(c.X, c.Y, c.Z); break;
            }
        }
        return _dt;
    }

    /// <summary>Reads a recording; a line it cannot read is an error naming the line.</summary>
    public static InputReplay Read(string path)
    {
        using var reader = new StreamReader(path);
        return Read(reader, path);
    }

    public static InputReplay Read(TextReader reader, string name)
    {
        if (reader.ReadLine() != InputRecorder.Header)
            throw new InvalidDataException($"{name}: not a recording of this game (the first line is not \"{InputRecorder.Header}\")");
        var changes = new List<Change>();
        long end = -1, last = 0;
        int lineNo = 1;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            lineNo++;
            if (line.Length == 0) continue;
            if (end >= 0) throw Bad(name, lineNo, "a line after the end");
            var p = line.Split(' ');
            if (p.Length < 2 || !long.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < last)
                throw Bad(name, lineNo, "it does not begin with a frame number in order");
            last = frame;
            Change c = p[1] switch
            {
                "end" when p.Length == 2 => default,
                "dt" when p.Length == 3 && double.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt >= 0 && dt <= 1
                    => new Change(frame, Op.Dt, 0, 0, 0, 0, dt),
                "size" when p.Length == 4 && Int(p[2]) is > 0 and var w && Int(p[3]) is > 0 and var h
                    => new Change(frame, Op.Size, w, h, 0, 0, 0),
                "focus" when p.Length == 3 && p[2] is "0" or "1" => new Change(frame, Op.Focus, p[2] == "1" ? 1 : 0, 0, 0, 0, 0),
                "key" when p.Length == 4 && Enum.TryParse<Key>(p[2], out var k) && k != Key.None && p[3] is "0" or "1"
                    => new Change(frame, Op.Key, (int)k, p[3] == "1" ? 1 : 0, 0, 0, 0),
                "touch" or "tap" when p.Length == 5 && Int(p[2]) is >= 0 and var id && Num(p[3]) is { } x && Num(p[4]) is { } y
                    => new Change(frame, p[1] == "tap" ? Op.Tap : Op.Touch, id, x, y, 0, 0),
                "lift" when p.Length == 3 && Int(p[2]) is >= 0 and var lifted => new Change(frame, Op.Lift, lifted, 0, 0, 0, 0),
                "tilt" when p.Length == 5 && Num(p[2]) is { } tx && Num(p[3]) is { } ty && Num(p[4]) is { } tz
                    => new Change(frame, Op.Tilt, 0, tx, ty, tz, 0),
                _ => throw Bad(name, lineNo, $"\"{Cut(p[1])}\" with these values is not a recorded input"),
            };
            if (p[1] == "end") end = frame;
            else changes.Add(c);
        }
        if (end < 0) throw new InvalidDataException($"{name}: the recording has no end line (cut off?)");
        return new InputReplay(changes, end);
    }

    static int Int(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
    static float? Num(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
    static string Cut(string s) => s.Length > 20 ? s[..20] + "…" : s;
    static InvalidDataException Bad(string name, int line, string why) => new($"{name}: line {line}: {why}");
}
