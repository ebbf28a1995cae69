using System.Diagnostics;

namespace Haulage.Desktop.Tests;

/// <summary>
/// The game window driven as a player would, on a virtual display of its own (other window tests open their
/// windows at the same time): the game runs until told to stop, clicks are real pointer presses (xdotool), and
/// pictures are taken of the whole display (ImageMagick's import).
/// </summary>
public sealed class WindowDriver : IDisposable
{
    readonly Process _display;
    readonly string _name;
    readonly Process _game;
    readonly TempDir _dir;
    int _shots;

    WindowDriver(Process display, string name, Process game, TempDir dir)
    {
        _display = display;
        _name = name;
        _game = game;
        _dir = dir;
    }

    /// <summary>Whether the tools to make, press and photograph a display are here.</summary>
    public static bool Available => OnPath("Xvfb") && OnPath("xdotool") && OnPath("import");

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    public static WindowDriver Start(TempDir dir, params string[] args)
    {
        var (display, name) = OpenDisplay();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = name;
        var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var driver = new WindowDriver(display, name, p, dir);
        driver.Run("xdotool", "search", "--sync", "--name", "Haulage");
        Thread.Sleep(2500); // the first frames and the layout
        return driver;
    }

    public bool HasExited => _game.HasExited;

    /// <summary>Waits for the game to end by itself; its exit code, or null when it did not.</summary>
    public int? WaitForExit(int seconds) => _game.WaitForExit(seconds * 1000) ? _game.ExitCode : null;

    /// <summary>Presses and releases the left button at a point of the 1280×720 display, then lets the game draw.</summary>
    public void Click(int x, int y, int settleMs = 1200)
    {
        Run("xdotool", "mousemove", x.ToString(), y.ToString());
        Thread.Sleep(150);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(settleMs);
    }

    /// <summary>Presses and releases a key with no pause between (well within one frame), then lets the game draw.</summary>
    public void Tap(string key, int settleMs = 1200)
    {
        Run("xdotool", "key", "--delay", "0", key);
        Thread.Sleep(settleMs);
    }

    /// <summary>Pictures taken until one shows what is awaited (a loaded machine draws late); the last one otherwise.</summary>
    public Png ShotWhen(string name, Func<Png, bool> shows, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var png = Shot(name);
            if (shows(png) || DateTime.UtcNow > until) return png;
            Thread.Sleep(500);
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
