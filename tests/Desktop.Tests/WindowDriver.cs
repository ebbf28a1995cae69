using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Haulage.Desktop.Tests;

/// <summary>
/// The game window driven as a player would, on a virtual display of its own (other window tests open their
/// windows at the same time): the game runs on its own clock, clicks and keys are real X events (xdotool), and
/// pictures are taken of the whole display (ImageMagick's import). Where to press and when the screen is there
/// are asked of the game (<c>--hud-on-stdin</c>): the buttons as it laid them out, the texts it shows.
/// </summary>
public sealed class WindowDriver : IDisposable
{
    static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(60);

    readonly Process _display;
    readonly string _name;
    readonly Process _game;
    readonly StringBuilder _stderr = new();
    readonly TempDir _dir;
    int _shots;

    WindowDriver(Process display, string name, Process game, TempDir dir)
    {
        _display = display;
        _name = name;
        _game = game;
        _dir = dir;
        game.ErrorDataReceived += (_, e) => { lock (_stderr) _stderr.AppendLine(e.Data); };
        game.BeginErrorReadLine();
    }

    /// <summary>Whether the tools to make, press and photograph a display are here.</summary>
    public static bool Available => OnPath("Xvfb") && OnPath("xdotool") && OnPath("import");

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    public static WindowDriver Start(TempDir dir, params string[] args)
    {
        var (display, name) = OpenDisplay();
        var game = GameProcess.Start([.. args, "--hud-on-stdin"], env => env["DISPLAY"] = name);
        var driver = new WindowDriver(display, name, game, dir);
        driver.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "Haulage");
        return driver;
    }

    /// <summary>Waits for the game to end by itself; its exit code, or null when it did not.</summary>
    public int? WaitForExit(int seconds) => _game.WaitForExit(seconds * 1000) ? _game.ExitCode : null;

    /// <summary>What the game shows after its latest frame.</summary>
    public Hud Hud()
    {
        _game.StandardInput.WriteLine("hud");
        _game.StandardInput.Flush();
        var line = _game.StandardOutput.ReadLine();
        if (line == null)
        {
            _game.WaitForExit(5000);
            lock (_stderr) throw new InvalidOperationException("the game ended before answering hud: " + _stderr);
        }
        return Tests.Hud.Read(JsonDocument.Parse(line).RootElement);
    }

    /// <summary>
    /// Asks until the screen shows what is awaited and holds still: the same buttons in the same places over two
    /// frames, so a press lands where they are drawn and not on a panel sliding in.
    /// </summary>
    public Hud WaitFor(Func<Hud, bool> shown, string what)
    {
        var clock = Stopwatch.StartNew();
        Hud? before = null;
        while (true)
        {
            var hud = Hud();
            if (shown(hud) && before != null && before.Frame < hud.Frame && shown(before) && before.Placement == hud.Placement) return hud;
            if (before == null || hud.Frame > before.Frame) before = hud;
            Assert.True(clock.Elapsed < LongestWait, $"not within {LongestWait.TotalSeconds} s: {what}; the screen: {hud}");
        }
    }

    /// <summary>Waits until the game has run this many more frames than it had when asked.</summary>
    void Frames(int n)
    {
        var clock = Stopwatch.StartNew();
        long until = Hud().Frame + n;
        for (var hud = Hud(); hud.Frame < until; hud = Hud())
            Assert.True(clock.Elapsed < LongestWait, $"the game stopped at frame {hud.Frame}: {hud}");
    }

    /// <summary>
    /// Presses and releases the left button at the middle of a rectangle of the window (the window fills the display
    /// from its corner). The window has the pointer there for a frame before the press, and the press for a frame
    /// before the release, as a hand clicks.
    /// </summary>
    public void Click(int[] rect)
    {
        Run("xdotool", "mousemove", (rect[0] + rect[2] / 2).ToString(), (rect[1] + rect[3] / 2).ToString());
        Frames(1);
        Run("xdotool", "mousedown", "1");
        Frames(1);
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>Presses and releases a key with no pause between, well within one frame.</summary>
    public void Tap(string key) => Run("xdotool", "key", "--delay", "0", key);

    /// <summary>Pictures taken until one shows what is awaited (the drawing may trail the layout); the last one otherwise.</summary>
    public Png ShotWhen(string name, Func<Png, bool> shows)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var png = Shot(name);
            if (shows(png) || clock.Elapsed > LongestWait) return png;
        }
    }

    public Png Shot(string name)
    {
        var file = _dir.File($"{++_shots:D2}-{name}.png");
        Run("import", "-window", "root", "-depth", "8", "PNG24:" + file);
        return Png.Read(file);
    }

    void Run(string tool, params string[] args)
    {
        if (Tool(tool, _name, args) != 0) throw new InvalidOperationException(tool + " " + string.Join(' ', args) + " failed");
    }

    static int Tool(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException(tool + " " + string.Join(' ', args)); }
        return p.ExitCode;
    }

    // a display of its own, its server started and answering. The server picks the number itself and says which
    // (-displayfd): two tests choosing a free number by the lock files at the same moment both started a server on
    // it, the second one died, both games ran on the first and the first test to end took the display from the other.
    static (Process, string) OpenDisplay()
    {
        for (int attempt = 0; ; attempt++)
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (line.Wait(60_000) && int.TryParse(line.Result, out int n) && n >= 0)
            {
                var name = ":" + n;
                for (int i = 0; i < 300 && !server.HasExited; i++)
                {
                    if (Tool("xdotool", name, "getmouselocation") == 0) return (server, name);
                    Thread.Sleep(100);
                }
            }
            if (!server.HasExited) server.Kill();
            server.Dispose();
            if (attempt >= 3) throw new InvalidOperationException("no virtual display could be started");
        }
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.Dispose();
        if (!_display.HasExited) _display.Kill();
        _display.WaitForExit(5000);
        _display.Dispose();
    }
}
