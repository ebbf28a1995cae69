using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Haulage.Desktop.Rendering;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop;

/// <summary>
/// The game advanced only when told: commands from standard input, one a line, each answered by one JSON line on
/// standard output. A tester who needs seconds to look at a picture plays at a player's reaction time.
/// <list type="bullet">
/// <item><c>step N</c>: N frames of the frame time, the last one drawn.</item>
/// <item><c>key down|up NAME</c>: hold or let go of a key from the next frame; <c>key tap NAME</c>: press and let go (two frames: down, then up).</item>
/// <item><c>click X Y</c>: press and let go of the mouse button at a window point, one frame.</item>
/// <item><c>drag X1 Y1 X2 Y2 FRAMES</c>: press at the first point, move to the second over FRAMES frames, let go.</item>
/// <item><c>shot PATH</c>: a PNG of the frame on screen. <c>hud</c>: the texts, buttons and sliders on screen.</item>
/// <item><c>quit</c>, or the end of the input: the game ends.</item>
/// </list>
/// </summary>
sealed class Lockstep
{
    public const int MostFrames = 1_000_000;
    // the answers are read in a terminal: letters such as "·" stay as they are
    static readonly JsonWriterOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly GameEngine _engine;
    readonly GameRenderer _renderer;
    readonly FrameStepper _stepper;
    readonly ScriptedDevices _devices;
    readonly double _dt;
    readonly TextWriter _stdout;
    readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new();

    public Lockstep(GameEngine engine, GameRenderer renderer, FrameStepper stepper, ScriptedDevices devices, double dt, TextWriter stdout)
    {
        _engine = engine;
        _renderer = renderer;
        _stepper = stepper;
        _devices = devices;
        _dt = dt;
        _stdout = stdout;
    }

    /// <summary>Reads and answers commands until <c>quit</c>, the end of input, the window closing or the game ending.</summary>
    public void Run(TextReader stdin)
    {
        var lines = new StdinLines(stdin);
        Draw(null);
        while (!Raylib.WindowShouldClose() && !_stepper.Ended)
        {
            // the window keeps taking its events while the game waits
            if (!lines.TryTake(out var line, 50)) { Raylib.PollInputEvents(); continue; }
            if (line == null) break;
            line = line.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            bool quit = false;
            string answer;
            try { answer = Execute(line, ref quit); }
            catch (CommandException e) { answer = Answer(w => w.WriteString("error", e.Message), ok: false); }
            _stdout.WriteLine(answer);
            _stdout.Flush();
            if (quit) break;
        }
    }

    sealed class CommandException(string message) : Exception(message);

    string Execute(string line, ref bool quit)
    {
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (p[0].ToLowerInvariant())
        {
            case "step":
                Args(p, 2, "step N");
                Steps(Count(p[1], "N"));
                return Answer(null);
            case "key":
                Args(p, 3, "key down|up|tap NAME");
                var key = ScriptedDevices.KeyNamed(p[2]) ?? throw new CommandException($"no key named {Cut(p[2])}; the keys are {ScriptedDevices.KeyNames}");
                switch (p[1].ToLowerInvariant())
                {
                    case "down": _devices.KeyDown(key); break;
                    case "up": _devices.KeyUp(key); break;
                    // down for one frame, up for the next: taps one after another are each a press
                    case "tap": _devices.KeyTap(key); Steps(2); break;
                    default: throw new CommandException($"key {Cut(p[1])}: say down, up or tap");
                }
                return Answer(null);
            case "click":
                Args(p, 3, "click X Y");
                var at = Point(p[1], p[2]);
                _devices.ButtonPress(at);
                _devices.ButtonRelease(at);
                Steps(1);
                return Answer(null);
            case "drag":
                Args(p, 6, "drag X1 Y1 X2 Y2 FRAMES");
                Drag(Point(p[1], p[2]), Point(p[3], p[4]), Count(p[5], "FRAMES"));
                return Answer(null);
            case "shot":
                if (p.Length < 2) throw new CommandException("say shot PATH");
                var path = Path.GetFullPath(line[(line.IndexOf(' ') + 1)..].Trim());
                if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CommandException("shot: the file name must end in .png");
                if (!Draw(path)) throw new CommandException($"shot: cannot write {path}");
                return Answer(w => w.WriteString("path", path));
            case "hud":
                Args(p, 1, "hud");
                return Answer(w => HudReport.Write(w, _engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            case "quit":
                Args(p, 1, "quit");
                quit = true;
                return Answer(null);
            default:
                throw new CommandException($"unknown command {Cut(p[0])}; the commands are step, key, click, drag, shot, hud, quit");
        }
    }

    void Steps(int n)
    {
        for (int i = 0; i < n && !_stepper.Ended; i++) Frame();
        Draw(null);
    }

    void Frame()
    {
        _stepper.Poll(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _stepper.Step(_dt);
    }

    void Drag(Vector2 from, Vector2 to, int frames)
    {
        _devices.ButtonPress(from);
        for (int i = 1; i <= frames && !_stepper.Ended; i++)
        {
            Frame();
            _devices.Mouse = Vector2.Lerp(from, to, i / (float)frames);
        }
        _devices.ButtonRelease(to);
        Steps(1);
    }

    /// <summary>Draws the game as it stands; with a path, writes the picture there.</summary>
    bool Draw(string? shot) => _renderer.DrawFrame(_engine, shot);

    string Answer(Action<Utf8JsonWriter>? fill, bool ok = true) => AnswerLine(_buffer, _engine, _stepper.Frames, _stepper.Ended, fill, ok);

    /// <summary>One answer: <c>ok</c>, the frame count, the scene, <c>ended</c> once the run is over, and what <paramref name="fill"/> adds.</summary>
    internal static string AnswerLine(System.Buffers.ArrayBufferWriter<byte> buffer, GameEngine engine, long frames, bool ended,
        Action<Utf8JsonWriter>? fill, bool ok = true)
    {
        buffer.Clear();
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", ok);
            w.WriteNumber("frame", frames);
            w.WriteString("scene", engine.Scenes.ActiveSceneName);
            if (ended) w.WriteBoolean("ended", true);
            fill?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void Args(string[] p, int count, string usage)
    {
        if (p.Length != count) throw new CommandException("say " + usage);
    }

    static int Count(string s, string what) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= MostFrames
            ? n : throw new CommandException($"{what}: {Cut(s)} is not a whole number from 1 to {MostFrames}");

    static Vector2 Point(string x, string y) =>
        float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) && float.IsFinite(px)
        && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var py) && float.IsFinite(py)
            ? new Vector2(px, py) : throw new CommandException($"{Cut(x)} {Cut(y)} is not a point X Y in window pixels");

    static string Cut(string s) => s.Length > 24 ? s[..24] + "…" : s;
}
