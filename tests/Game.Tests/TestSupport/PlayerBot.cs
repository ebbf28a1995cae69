using System.Globalization;
using System.Numerics;
using System.Text;
using Haulage.Engine;

namespace Haulage.Game.Tests.TestSupport;

/// <summary>What is on the screen this frame, read from the laid-out interface the renderer draws.</summary>
public sealed class Screen
{
    public readonly List<(string Text, Vector2 At)> Texts = new();
    /// <summary>Buttons a finger can press, by the words on them.</summary>
    public readonly List<(string Label, Vector2 At)> Buttons = new();
    /// <summary>The navigation arrow's drawn turn, degrees clockwise from straight up; null when not shown.</summary>
    public float? Arrow;
    /// <summary>The distance under the arrow, metres; null when not shown.</summary>
    public int? Metres;
    /// <summary>The speed readout, km/h; null when the dashboard is not shown.</summary>
    public int? Kmh;

    public bool Shows(string text) => Texts.Exists(t => t.Text.Contains(text, StringComparison.OrdinalIgnoreCase));
    public bool HasButton(string label) => Buttons.Exists(b => b.Label == label);

    public static Screen Read(GameEngine engine)
    {
        var s = new Screen();
        var layout = engine.Ui.Layout;
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (!e.Visible) continue;
            var text = e.Text?.Text;
            if (!string.IsNullOrEmpty(text)) s.Texts.Add((text, e.Center));
            if (e.CatchesTouches && e.Interactable && e.BlocksRaycasts && e.Image != null)
            {
                var label = new StringBuilder();
                // the words drawn on a button are its own text or its children's
                if (!string.IsNullOrEmpty(text)) label.Append(text);
                foreach (var c in e.Object.Children)
                    if (c.ActiveInHierarchy && c.GetComponent<UiText>() is { Text.Length: > 0 } t && layout.TryGet(c, out var cl) && cl.Visible)
                        label.Append(label.Length > 0 ? " " : "").Append(t.Text);
                s.Buttons.Add((label.ToString(), e.Center));
            }
        }
        // the distance is the "123 m" under the arrow at the top; the arrow is what stands next to it
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (!e.Visible || e.Text?.Text is not { Length: > 0 } t || e.Center.Y > 300) continue;
            if (ParseDistance(t) is not int m) continue;
            var parent = e.Object.Parent;
            var arrow = parent?.Find("Arrow");
            if (arrow == null || !layout.TryGet(arrow, out var al) || !al.Visible) continue;
            s.Metres = m;
            s.Arrow = al.Angle;
            break;
        }
        // the speed is the number over "km/h"
        var unit = s.Texts.FindIndex(x => x.Text == "km/h");
        if (unit >= 0)
        {
            var at = s.Texts[unit].At;
            foreach (var (t, p) in s.Texts)
                if (Math.Abs(p.X - at.X) < 20 && p.Y < at.Y && p.Y > at.Y - 80 && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k))
                    s.Kmh = k;
        }
        return s;
    }

    static int? ParseDistance(string t)
    {
        if (t.EndsWith(" km", StringComparison.Ordinal) && int.TryParse(t[..^3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int km)) return km * 1000;
        if (t.EndsWith(" m", StringComparison.Ordinal) && int.TryParse(t[..^2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int m)) return m;
        return null;
    }

    public override string ToString()
    {
        var b = new StringBuilder();
        b.Append("arrow ").Append(Arrow?.ToString("0", CultureInfo.InvariantCulture) ?? "-").Append("°, ")
         .Append(Metres?.ToString(CultureInfo.InvariantCulture) ?? "-").Append(" m, ")
         .Append(Kmh?.ToString(CultureInfo.InvariantCulture) ?? "-").Append(" km/h");
        return b.ToString();
    }
}

/// <summary>
/// Plays a level the way a new player would: with the keyboard and clicks only, looking at the screen. It drives
/// and walks toward the navigation arrow, slows for sharp turns and near the goal, backs off when the truck stays
/// at 0 km/h under throttle, stands still while the screen counts the unloading down, reads every instruction to
/// its end before pressing CONTINUE, pays for fuel when asked and waits out the loading sequences.
/// It never looks at the level, its objects or their positions.
/// </summary>
public sealed class PlayerBot
{
    readonly GameEngine _engine;
    readonly InputState _input;
    readonly List<string> _log = new();
    readonly List<string> _instructions = new();
    string _lastInstruction = "";
    float _stableFor, _stuckFor, _reverseFor, _clock, _lastLog = -10;
    float _reverseSteer, _lastArrow = float.NaN;
    int _tapId = 50;

    public PlayerBot(GameEngine engine)
    {
        _engine = engine;
        _input = engine.Input;
        engine.Device.ScreenWidth = 1280;
        engine.Device.ScreenHeight = 720;
    }

    /// <summary>Every instruction read to its end, in order.</summary>
    public IReadOnlyList<string> Instructions => _instructions;
    public string Doing { get; private set; } = "";
    /// <summary>What it saw and did, a line a second and on every change.</summary>
    public string Log => string.Join("\n", _log);
    public string LastLines => string.Join("\n", _log.TakeLast(30));

    /// <summary>Looks at the screen and sets the keys for the next frame; dt is the frame's length.</summary>
    public Screen Act(float dt)
    {
        _clock += dt;
        var s = Screen.Read(_engine);
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D, Key.Space }) _input.Release(k);

        if (s.Shows("LEVEL COMPLETE")) { Say("done", s); return s; }
        if (s.Shows("LEVEL FAILED")) { Say("failed", s); return s; }
        if (s.Shows("INSTRUCTIONS")) { Read(s, dt); return s; }
        _stableFor = 0;
        if (s.Shows("REFILL FUEL"))
        {
            Press(s, s.Buttons.Find(b => b.Label.StartsWith("PAY COINS", StringComparison.Ordinal)).Label ?? "WATCH VIDEO", "refuelling");
            return s;
        }
        if (s.Shows("PAUSED")) { Press(s, "RESUME", "resuming"); return s; }

        bool driving = s.Kmh != null, walking = s.Shows("ON FOOT");
        if (s.Arrow is not float arrow || s.Metres is not int metres || !(driving || walking))
        {
            Say("watching", s);
            return s;
        }
        if (walking) Walk(s, arrow, dt);
        else Drive(s, arrow, metres, s.Kmh!.Value, dt);
        return s;
    }

    void Read(Screen s, float dt)
    {
        // the instruction is typed out letter by letter: read it to its end, then go on
        var text = s.Texts.Where(t => t.Text != "INSTRUCTIONS" && !s.Buttons.Exists(b => b.Label == t.Text) && t.At.Y > 250 && t.At.Y < 450)
            .Select(t => t.Text).FirstOrDefault() ?? "";
        if (text != _lastInstruction) { _lastInstruction = text; _stableFor = 0; }
        Say("reading", s);
        _stableFor += dt;
        if (_stableFor < 1f || text.Length == 0) return;
        _instructions.Add(text);
        _log.Add($"{_clock,7:0.0}s  instruction \"{text}\"");
        Press(s, "CONTINUE", "continuing");
        _stableFor = 0;
    }

    // on foot: turn toward the arrow, walk once it is roughly ahead
    void Walk(Screen s, float arrow, float dt)
    {
        Steer(arrow, 8f, dt);
        if (MathF.Abs(arrow) < 70f) _input.Press(Key.W);
        Say("walking", s);
    }

    void Drive(Screen s, float arrow, int metres, int kmh, float dt)
    {
        // in a delivery zone the screen counts the stand down: keep still
        if (s.Shows("UNLOADING"))
        {
            if (kmh > 0) _input.Press(Key.Space);
            Say("standing in the zone", s);
            return;
        }
        if (_reverseFor > 0)
        {
            _reverseFor -= dt;
            _input.Press(Key.S);
            _input.Press(_reverseSteer > 0 ? Key.D : Key.A);
            Say("backing off", s);
            return;
        }
        float off = MathF.Abs(arrow);
        // the goal behind: turn round on full lock at walking pace
        float want = off > 100f ? 12f : off > 35f ? 18f : metres < 40 ? 20f : 45f;
        Steer(arrow, 4f, dt);
        if (kmh < want - 2) _input.Press(Key.W);
        else if (kmh > want + 6) _input.Press(Key.S);

        // stuck: throttle held and the speed stays at 0
        if (kmh == 0 && _input.GetKey(Key.W)) _stuckFor += dt; else _stuckFor = 0;
        if (_stuckFor > 2f)
        {
            _stuckFor = 0;
            _reverseFor = 1.8f;
            // back the tail away from the way in: steer opposite to the arrow while reversing
            _reverseSteer = -MathF.Sign(arrow == 0 ? 1 : arrow);
            Say("stuck, reversing", s);
            return;
        }
        Say("driving", s);
    }

    // the wheels follow the keys with a lag: steer for where the arrow is going, not where it is, or the truck weaves
    void Steer(float arrow, float deadZone, float dt)
    {
        float rate = float.IsNaN(_lastArrow) ? 0 : Wrap(arrow - _lastArrow) / dt;
        _lastArrow = arrow;
        float lead = arrow + Math.Clamp(rate, -200f, 200f) * 0.35f;
        if (lead > deadZone) _input.Press(Key.D);
        else if (lead < -deadZone) _input.Press(Key.A);
    }

    static float Wrap(float a)
    {
        while (a > 180f) a -= 360f;
        while (a <= -180f) a += 360f;
        return a;
    }

    void Press(Screen s, string label, string doing)
    {
        var b = s.Buttons.Find(x => x.Label == label);
        if (b.Label == null) { Say("looking for " + label, s); return; }
        _input.TapTouch(_tapId++, b.At * (_engine.Device.ScreenHeight / 720f));
        Say(doing + " (" + label + ")", s);
    }

    void Say(string doing, Screen s)
    {
        if (doing == Doing && _clock - _lastLog < 1f) return;
        Doing = doing;
        _lastLog = _clock;
        _log.Add($"{_clock,7:0.0}s  {doing,-28} {s}");
    }
}
