using System.Diagnostics;

namespace Haulage.Desktop.Tests;

/// <summary>
/// The game window driven as a player would: the game runs until told to stop, clicks are real pointer presses
/// on the display (xdotool), and pictures are taken of the whole display (ImageMagick's import).
/// </summary>
public sealed class WindowDriver : IDisposable
{
    readonly Process _game;
    readonly TempDir _dir;
    int _shots;

    WindowDriver(Process game, TempDir dir)
    {
        _game = game;
        _dir = dir;
    }

    /// <summary>Whether the tools to press and photograph the display are here.</summary>
    public static bool Available => Tool("xdotool") && Tool("import");

    static bool Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    public static WindowDriver Start(TempDir dir, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var driver = new WindowDriver(p, dir);
        Run("xdotool", "search", "--sync", "--name", "Haulage");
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

    public Png Shot(string name)
    {
        var file = _dir.File($"{++_shots:D2}-{name}.png");
        Run("import", "-window", "root", "-depth", "8", "PNG24:" + file);
        return Png.Read(file);
    }

    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException(tool + " " + string.Join(' ', args)); }
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.Dispose();
    }
}
