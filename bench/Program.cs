using System.Diagnostics;
using System.Globalization;
using Haulage.Desktop;
using Haulage.Engine;
using Haulage.Game;

namespace Haulage.Bench;

/// <summary>
/// Speed and memory of the game: the gameplay scene stepped headless (frames per second, share of a 60 Hz frame,
/// bytes allocated per frame), then — when a display is there — the real window's frames per second beside a bare
/// Raylib loop drawing the same shapes; level 0 played by the autopilot with 0 / 8 / 32 / 128 traffic cars, the four
/// games of a round side by side in turns of 60 frames so the machine's slow spells fall on all of them, and the
/// 128-to-8 ratio taken within each round (--frames is also its measured frames, at most 4800: the level's first
/// drive); the start-up time to the first frame beside a bare Raylib window.
/// Run: dotnet run -c Release --project bench [-- --frames N --rounds N --scene NAME
/// --only headless|traffic|startup|window --game-exe PATH]
/// (under xvfb-run -a -s "-screen 0 1280x720x24" on a machine without a display); --game-exe times a published
/// game's start beside them.
/// </summary>
public static partial class Program
{
    const double FrameBudgetMs = 1000.0 / 60.0;

    public static int Main(string[] args)
    {
        // child runs of the start-up comparison: the same executable opens a bare window or the game
        if (args.Length > 0 && args[0] == "--bare-window") return BareWindow();
        if (args.Length > 0 && args[0] == "--quality") return QualityBench.Standalone(args.Length > 1 ? args[1] : Haulage.Game.Scenes.GameplayScene.Name);
        if (args.Length > 0 && args[0] == "--game") return DesktopHost.Run(args[1..], Environment.GetEnvironmentVariable, TextWriter.Null, Console.Error);
        int frames = 3000;
        int rounds = 5;
        string scene = Haulage.Game.Scenes.GameplayScene.Name;
        string? gameExe = null;
        string? only = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--scene") scene = args[i + 1];
            else if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--game-exe") gameExe = Path.GetFullPath(args[i + 1]);
            else if (args[i] == "--only") only = args[i + 1];
        }
        bool Runs(string section) => only == null || only == section;
        var dataDir = Directory.CreateTempSubdirectory("haulage-bench-").FullName;
        try
        {
            Console.WriteLine($"Haulage bench ({(Debugger.IsAttached ? "debugger" : "no debugger")}, {RuntimeInfo()})");
            if (Runs("headless")) Headless(scene, frames, dataDir);
            if (Runs("traffic")) Traffic(frames, rounds, dataDir);
            var noDisplay = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
            if (noDisplay != null)
            {
                Console.WriteLine($"window: not measured ({noDisplay}); run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
                return 0;
            }
            if (Runs("startup")) StartUp(rounds, dataDir, gameExe);
            if (Runs("window")) Window(scene, dataDir);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    static string RuntimeInfo() =>
#if DEBUG
        "Debug build: numbers are not representative";
#else
        "Release";
#endif

    static GameEngine StartGame(string scene, string dataDir)
    {
        var engine = new GameEngine(new MemoryKeyValueStore(), 1);
        DevScenes.Register(engine);
        Boot.Start(engine, new BootOptions { DataDir = dataDir, Scene = scene });
        return engine;
    }

    /// <summary>The gameplay scene on a stored level, as the menus leave it.</summary>
    static GameEngine StartLevel(int mode, int index, string dataDir)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("MODE_Current", mode);
        store.SetInt("LVL_Current", index);
        var engine = new GameEngine(store, 1);
        DevScenes.Register(engine);
        Boot.Start(engine, new BootOptions { DataDir = dataDir, Scene = Haulage.Game.Scenes.GameplayScene.Name });
        return engine;
    }

    static T? Find<T>(GameEngine engine) where T : class
    {
        foreach (var r in engine.Roots)
        {
            var c = r.GetComponentInChildren<T>(true);
            if (c != null) return c;
        }
        return null;
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>min / median / max.</summary>
    static string Spread(double[] v, string format = "F0")
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return $"{s[0].ToString(format, CultureInfo.InvariantCulture),6} / {s[s.Length / 2].ToString(format, CultureInfo.InvariantCulture),6} / {s[^1].ToString(format, CultureInfo.InvariantCulture),6}";
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    static int CountObjects(GameEngine e)
    {
        int n = 0;
        void Walk(SceneObject o) { n++; for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i)); }
        foreach (var r in e.Roots) Walk(r);
        return n;
    }

    // ---- (a), (b): headless ---------------------------------------------------------------

    static void Headless(string scene, int frames, string dataDir)
    {
        var engine = StartGame(scene, dataDir);
        var host = new HeadlessHost(engine);
        host.Step(600); // warm-up: start-up routines, first layouts, JIT
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long thread0 = GC.GetAllocatedBytesForCurrentThread();
        long all0 = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long thread = GC.GetAllocatedBytesForCurrentThread() - thread0;
        long all = GC.GetTotalAllocatedBytes(precise: true) - all0;

        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine();
        Console.WriteLine($"headless \"{scene}\" ({CountObjects(engine)} objects, {frames} frames after 600 of warm-up):");
        Console.WriteLine($"  simulation     {1000 / ms,10:F0} frames/s   {ms,8:F3} ms/frame   share of a 16.7 ms frame {ms / FrameBudgetMs:P2}   (goal: under 2 %)");
        Console.WriteLine($"  allocated      {(double)thread / frames,10:F1} bytes/frame on the game thread, {(double)all / frames:F1} bytes/frame in all threads   (goal: 0)");
    }
}
