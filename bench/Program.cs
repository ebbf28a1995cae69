using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Haulage.Desktop;
using Haulage.Desktop.Rendering;
using Haulage.Engine;
using Haulage.Game;
using Haulage.Game.Services;
using Raylib_cs;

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
public static unsafe class Program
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

    // ---- traffic: level 0 being played as cars are added -----------------------------------

    /// <summary>
    /// Level 0 of mode 0 played from its start by the autopilot (the player's own controls) with 0 / 8 / 32 / 128
    /// traffic cars. This machine runs the same code 2-4x slower in bursts of tens of milliseconds to seconds, so
    /// in each round the four games live side by side and take turns of 60 frames, the order changing at every
    /// turn: a burst then slows every count alike, and the 128-to-8 ratio taken within one round, which the goal is
    /// judged on, hardly moves with it. Each round's games are fresh; two unmeasured rounds first take the busy
    /// code past its compilations. The measured frames are the level's first drive (after the warm-up, before
    /// the crane loading), so every count plays the same part of it. Beside the wall time it prints the game
    /// thread's own processor time.
    /// </summary>
    static void Traffic(int frames, int rounds, string dataDir)
    {
        // no cars at all is the base the traffic adds to
        int[] counts = { 0, 8, 32, 128 };
        const int warm = 600;
        // the autopilot reaches the crane loading about 5,500 frames in: past that the truck stands
        int measured = Math.Clamp(frames, 300, 4800);
        var wall = new double[counts.Length][];
        var cpu = new double[counts.Length][];
        var driven = new double[counts.Length][];
        var status = new string[counts.Length];
        for (int k = 0; k < counts.Length; k++) { wall[k] = new double[rounds]; cpu[k] = new double[rounds]; driven[k] = new double[rounds]; }
        // two unmeasured rounds: after one the runtime is still recompiling the busiest code with what it learnt
        for (int r = -2; r < rounds; r++)
        {
            var (runs, problem) = PlayRoundWithTraffic(counts, warm, measured, dataDir);
            if (problem != null) { Console.WriteLine($"traffic: {problem}"); return; }
            if (r < 0) continue;
            for (int k = 0; k < counts.Length; k++)
            {
                wall[k][r] = runs[k].WallMs;
                cpu[k][r] = runs[k].CpuMs;
                driven[k][r] = runs[k].Metres;
                status[k] = runs[k].Status;
            }
        }
        Console.WriteLine();
        Console.WriteLine($"traffic: mode 0 level 0 played by the autopilot ({rounds} rounds of {measured} frames after {warm} of warm-up, two unmeasured rounds first; in a round the {counts.Length} games take turns of {TrafficTurn} frames), load average {LoadAverage()}:");
        for (int k = 0; k < counts.Length; k++)
            Console.WriteLine($"  {counts[k],4} cars: the truck drove {Median(driven[k].ToList()):F0} m in the measured frames (median), then was {status[k]}");
        TrafficTable("the frame (wall time), ms", counts, wall);
        TrafficTable("the game thread's processor time a frame, ms", counts, cpu);
        Console.WriteLine("  (goal, judged on the wall time: 128 cars at most 2x the 8-car frame, by the median of the ratio within each round; and the 8 cars' own cost at most 0.5 % of a 16.7 ms frame)");
    }

    static void TrafficTable(string what, int[] counts, double[][] ms)
    {
        int rounds = ms[0].Length;
        double none = Median(ms[0].ToList()), eight = Median(ms[1].ToList());
        Console.WriteLine($"  {what}:");
        for (int k = 0; k < counts.Length; k++)
        {
            var v = ms[k].Order().ToArray();
            double med = Median(v.ToList());
            Console.WriteLine($"    {counts[k],4} cars   min {v[0],7:F4}   median {med,7:F4}   max {v[^1],7:F4}   share {med / FrameBudgetMs,6:P2}   x{med / eight:F2} of 8 cars");
        }
        // the two frames of one round were played at the same moments, so a slow spell of the machine cancels out
        var paired = new double[rounds];
        for (int r = 0; r < rounds; r++) paired[r] = ms[^1][r] / ms[1][r];
        Array.Sort(paired);
        Console.WriteLine($"    {counts[^1]} / {counts[1]} cars, the frames of one round   min x{paired[0]:F2}   median x{Median(paired.ToList()):F2}   max x{paired[^1]:F2}   (the goal's figure)");
        // the cars' own cost: each count's frame less the no-car frame of the same round
        Console.WriteLine("    the cars' own cost (the frame less the same round's no-car frame):");
        for (int k = 1; k < counts.Length; k++)
        {
            var per = new double[rounds];
            for (int r = 0; r < rounds; r++) per[r] = (ms[k][r] - ms[0][r]) * 1000.0 / counts[k];
            Array.Sort(per);
            double own = Median(ms[k].ToList()) - none;
            Console.WriteLine($"    {counts[k],4} cars   {own,7:F4} ms a frame   share {own / FrameBudgetMs,6:P2}   per car, µs a frame: min {per[0],6:F3}   median {Median(per.ToList()),6:F3}   max {per[^1],6:F3}");
        }
    }

    /// <summary>Frames a traffic game plays before the next one takes its turn: short beside the machine's slow spells.</summary>
    const int TrafficTurn = 60;

    /// <summary>
    /// One round: a game on level 0 for each count of traffic cars, the autopilot at the wheel, all alive at once.
    /// After each game's warm-up the measured frames are played in turns of <see cref="TrafficTurn"/> frames, game
    /// by game; the order of a turn is a row of a balanced Latin square, so each game is first once in every
    /// four turns and follows each other game as often. Returns each game's mean frame over its measured frames
    /// (wall and game-thread processor time, ms), how far its truck went in them (m) and what its autopilot was
    /// doing at their end; or why the level cannot be played.
    /// </summary>
    static (TrafficGame[] Games, string? Problem) PlayRoundWithTraffic(int[] counts, int warm, int measured, string dataDir)
    {
        var games = new TrafficGame[counts.Length];
        try
        {
            for (int k = 0; k < counts.Length; k++)
            {
                var engine = StartLevel(0, 0, dataDir);
                games[k] = new TrafficGame(engine);
                var problem = games[k].Begin(counts[k], warm);
                if (problem != null) return (games, problem);
            }
            int n = counts.Length;
            for (int done = 0, turn = 0; done < measured; done += TrafficTurn, turn++)
            {
                int frames = Math.Min(TrafficTurn, measured - done);
                for (int j = 0; j < n; j++) games[(LatinFirstRow(j, n) + turn) % n].Play(frames);
            }
            foreach (var g in games) g.End(measured);
            return (games, null);
        }
        finally
        {
            foreach (var g in games) g?.Engine.Dispose();
        }
    }

    /// <summary>0, 1, n-1, 2, n-2, ...: shifted by one a turn, every game follows every other once in n turns (n even).</summary>
    static int LatinFirstRow(int j, int n) => j == 0 ? 0 : j % 2 == 1 ? (j + 1) / 2 : n - j / 2;

    /// <summary>One of a round's traffic games and what its measured turns added up to.</summary>
    sealed class TrafficGame(GameEngine engine)
    {
        public GameEngine Engine { get; } = engine;
        public double WallMs { get; private set; }
        public double CpuMs { get; private set; }
        public double Metres { get; private set; }
        public string Status => _pilot?.Status ?? "";

        readonly HeadlessHost _host = new(engine);
        readonly Stopwatch _wall = new();
        Haulage.Game.Gameplay.Autopilot? _pilot;
        Haulage.Game.Platform.Vehicle.TruckController? _truck;
        Vector3 _from;

        /// <summary>The cars and the autopilot set before the first frame, then the warm-up; why not, if it cannot be played.</summary>
        public string? Begin(int cars, int warm)
        {
            var traffic = Find<Haulage.Game.Platform.Navigation.TrafficSystem>(Engine);
            if (traffic == null) return "the gameplay scene has no traffic system";
            traffic.CarCount = cars;
            _pilot = Engine.CreateObject("Autopilot").AddComponent<Haulage.Game.Gameplay.Autopilot>();
            _host.Step(warm);
            _truck = Engine.Game().Driving.PlayerVehicle;
            if (_truck == null) return "level 0 has no player truck";
            _from = _truck.Object.Position;
            return null;
        }

        /// <summary>One turn of measured frames; the distance along the way is sampled at its end.</summary>
        public void Play(int frames)
        {
            double cpu0 = ThreadCpuMs();
            _wall.Start();
            _host.Step(frames);
            _wall.Stop();
            CpuMs += ThreadCpuMs() - cpu0;
            var at = _truck!.Object.Position;
            Metres += Vector3.Distance(at, _from);
            _from = at;
        }

        /// <summary>Totals become the mean frame.</summary>
        public void End(int measured)
        {
            WallMs = _wall.Elapsed.TotalMilliseconds / measured;
            CpuMs /= measured;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's processor time, ms (Linux; the wall clock elsewhere).</summary>
    static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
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

    // ---- start-up: the first frame beside a bare Raylib window -------------------------

    static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var tr = new StartupTrace(Environment.GetEnvironmentVariable);
        tr.Mark("window: opening");
        Raylib.InitWindow(DesktopHost.Width, DesktopHost.Height, "Haulage");
        tr.Mark("window: open");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        tr.Mark("drawn");
        Raylib.CloseWindow();
        tr.Mark("closed");
        tr.Print(Console.Error);
        return 0;
    }

    /// <summary>Wall time of a child run of this executable, start to exit, in seconds.</summary>
    static double TimeChild(params string[] args)
    {
        // the apphost beside the assembly, as a player starts the game
        var exe = Path.Combine(AppContext.BaseDirectory, "Haulage.Bench");
        // or a published game, as "--exe PATH ARGS"
        if (args.Length > 1 && args[0] == "--exe") { exe = args[1]; args = args[2..]; }
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"child {string.Join(' ', args)} exited {p.ExitCode}: {err.Result}");
        return sw.Elapsed.TotalSeconds;
    }

    static void StartUp(int rounds, string dataDir, string? gameExe)
    {
        // the game's own executable, built beside the bench, as a player starts it (with its runtime settings)
        var game = Path.Combine(AppContext.BaseDirectory, "haulage");
        var runs = new List<(string Name, Func<int, string[]> Args)>
        {
            ("bare Raylib window", _ => new[] { "--bare-window" }),
            ("game, splash", r => new[] { "--exe", game, "--data-dir", Path.Combine(dataDir, "s" + r), "--frames", "1" }),
            ("game, gameplay", r => new[] { "--exe", game, "--data-dir", Path.Combine(dataDir, "g" + r), "--frames", "1", "--scene", Haulage.Game.Scenes.GameplayScene.Name }),
        };
        if (gameExe != null)
        {
            runs.Add(("published, splash", r => new[] { "--exe", gameExe, "--data-dir", Path.Combine(dataDir, "ps" + r), "--frames", "1" }));
            runs.Add(("published, gameplay", r => new[] { "--exe", gameExe, "--data-dir", Path.Combine(dataDir, "pg" + r), "--frames", "1", "--scene", Haulage.Game.Scenes.GameplayScene.Name }));
        }
        var samples = runs.Select(_ => new List<double>()).ToArray();
        for (int k = 0; k < runs.Count; k++) TimeChild(runs[k].Args(-1)); // warm the file cache
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < runs.Count; k++) samples[k].Add(TimeChild(runs[k].Args(r)));
        Console.WriteLine();
        Console.WriteLine($"start-up to the first frame (process start to exit after one frame, {rounds} interleaved rounds), s:");
        double bare = Median(samples[0]);
        for (int k = 0; k < runs.Count; k++)
        {
            samples[k].Sort();
            double med = Median(samples[k]);
            Console.WriteLine($"  {runs[k].Name,-20} min {samples[k][0],6:F3}   median {med,6:F3}   max {samples[k][^1],6:F3}   x{med / bare:F2} of the bare window");
        }
        Console.WriteLine("  (goal: the game's first frame within 1.6x of the bare window)");
    }

    static int CountObjects(GameEngine e)
    {
        int n = 0;
        void Walk(SceneObject o) { n++; for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i)); }
        foreach (var r in e.Roots) Walk(r);
        return n;
    }

    // ---- (c): the window: the game beside a bare Raylib replay of its own frame ----------

    const double FixedStep = 1.0 / 60.0;

    static void Window(string scene, string dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(0); // no vsync: measure the uncapped rate
        Raylib.InitWindow(DesktopHost.Width, DesktopHost.Height, "Haulage bench");
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine();
            Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}, load average {LoadAverage()}:");
            Console.WriteLine("  the game steps 1/60 s a frame; the bare loop replays one frame the game drew (each view's shapes left after");
            Console.WriteLine("  culling, in its order, through the same world and sky shaders; its texts and rectangles) in plain");
            Console.WriteLine("  Raylib immediate-mode calls; contact shadows are the game's alone. Game and bare alternate in rounds.");
            // Raylib's own shapes texture, for the bare loop (the game draws its shapes from its font's atlas)
            var plain = new PlainShapes(Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
            using var renderer = new GameRenderer();
            if (scene != Haulage.Game.Scenes.GameplayScene.Name) Compare($"\"{scene}\"", StartGame(scene, dataDir), renderer, plain);
            else
            {
                Compare("level 0 (mode 0 level 0)", StartLevel(0, 0, dataDir), renderer, plain);
                var (mode, index, shapes) = BusiestLevel(dataDir);
                Compare($"busiest level (mode {mode} level {index}, {shapes} shapes)", StartLevel(mode, index, dataDir), renderer, plain);
                var loading = Loading(dataDir);
                if (loading != null) Compare("crane loading (mode 0 level 0, the autopilot at the pickup)", loading, renderer, plain);
            }
            QualityBench.Run($"\"{scene}\"", StartGame(scene, Path.Combine(dataDir, "quality")), renderer);
            // a bigger town than the check scene: the renderer under load
            var load = new GameEngine(new MemoryKeyValueStore(), 1);
            load.Scenes.Register(new SceneDefinition(91, "RendererLoad", ctx => DevScenes.Build(ctx.Engine, 24, 24, 12)));
            load.Scenes.LoadSceneNow("RendererLoad");
            Compare("renderer load (town of 24x24 blocks, 12 trucks)", load, renderer, plain);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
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

    /// <summary>The level of modes 0 to 2 with the most live shapes a second after it starts.</summary>
    static (int Mode, int Index, int Shapes) BusiestLevel(string dataDir)
    {
        var probe = StartLevel(0, 0, dataDir);
        var modes = probe.Game().Content.Modes;
        (int, int, int) best = (0, 0, 0);
        for (int m = 0; m < Math.Min(3, modes.Length); m++)
            for (int i = 0; i < modes[m].Length; i++)
            {
                var e = StartLevel(m, i, dataDir);
                for (int f = 0; f < 60; f++) e.Frame(FixedStep);
                int n = e.LiveShapes.Count;
                if (n > best.Item3) best = (m, i, n);
            }
        return best;
    }

    /// <summary>The first level played by the autopilot up to its crane loading; null if it never gets there.</summary>
    static GameEngine? Loading(string dataDir)
    {
        var engine = StartLevel(0, 0, dataDir);
        var pilot = engine.CreateObject("Autopilot").AddComponent<Haulage.Game.Gameplay.Autopilot>();
        for (int f = 0; f < 60 * 300; f++)
        {
            engine.Frame(FixedStep);
            // a second into the loading, the crane is at work
            if (pilot.Status == "watching the loading")
            {
                // the crane goes on by itself; the autopilot is a test tool and its allocations are not the game's
                pilot.Object.Destroy();
                for (int k = 0; k < 60; k++) engine.Frame(FixedStep);
                return engine;
            }
        }
        Console.WriteLine($"  crane loading: not reached (the autopilot was {pilot.Status})");
        return null;
    }

    /// <summary>
    /// The game (simulation and the real renderer, as the window runs it) beside a bare Raylib loop replaying a
    /// frame the game drew after warm-up, interleaved in rounds so a busy machine weighs on both alike.
    /// </summary>
    static void Compare(string what, GameEngine engine, GameRenderer renderer, PlainShapes plain)
    {
        const int warm = 120, rounds = 5, perRound = 150;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        engine.Device.ScreenWidth = w;
        engine.Device.ScreenHeight = h;

        void GameFrame()
        {
            engine.Frame(FixedStep);
            Raylib.BeginDrawing();
            renderer.Draw(engine, w, h);
            Raylib.EndDrawing();
        }
        for (int f = 0; f < warm; f++) GameFrame();

        var frame = RecordFrame(engine, renderer, w, h, plain);
        var world = renderer.World;
        int gameCalls = renderer.Calls.LastFrame, gameUiCalls = renderer.InterfaceCalls;
        int bareUiCalls = 0;
        var game = new double[rounds];
        var bare = new double[rounds];
        var ratio = new double[rounds];
        long bytes = 0, allBytes = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            GC.Collect();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long a0 = GC.GetTotalAllocatedBytes(precise: true);
            sw.Restart();
            for (int f = 0; f < perRound; f++) GameFrame();
            game[r] = perRound / sw.Elapsed.TotalSeconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            allBytes += GC.GetTotalAllocatedBytes(precise: true) - a0;

            sw.Restart();
            for (int f = 0; f < perRound; f++) bareUiCalls = frame.Draw(renderer, w, h);
            bare[r] = perRound / sw.Elapsed.TotalSeconds;
            ratio[r] = game[r] / bare[r];
        }

        Console.WriteLine($"  {what}:");
        Console.WriteLine($"    drawn          {frame.World.Shapes.Count} shapes in {frame.World.Views.Count} views, of {engine.LiveShapes.Count} live ({world.StaticShapes} merged static in {world.ChunkCount} chunks, largest {world.LargestChunk}; {world.ChunksDrawn} chunks drawn), {world.VerticesDrawn} vertices, {world.ShadowsDrawn} contact shadows, {frame.Ui.Texts} texts, {frame.Ui.Count - frame.Ui.Texts} other interface calls");
        Console.WriteLine($"    draw calls     game {gameCalls} a frame, {gameUiCalls} of them the interface's (goal: under 30); the bare loop's interface {bareUiCalls}");
        Console.WriteLine($"    moving shapes  {world.MovingMilliseconds:F3} ms of the last frame to put them in their one buffer");
        Console.WriteLine($"    game           {Spread(game)} frames/s   {(double)bytes / (rounds * perRound):F1} bytes/frame on the window's thread, {(double)allBytes / (rounds * perRound):F1} in all threads (goal: 0)");
        Console.WriteLine($"    bare Raylib    {Spread(bare)} frames/s");
        Console.WriteLine($"    ratio          {Spread(ratio, "F2")}   game / bare, per round (goal: 1.0 or more)");
    }

    /// <summary>min / median / max.</summary>
    static string Spread(double[] v, string format = "F0")
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return $"{s[0].ToString(format, CultureInfo.InvariantCulture),6} / {s[s.Length / 2].ToString(format, CultureInfo.InvariantCulture),6} / {s[^1].ToString(format, CultureInfo.InvariantCulture),6}";
    }

    /// <summary>Draws one more game frame, keeping what its main view and its interface drew.</summary>
    static BareFrame RecordFrame(GameEngine engine, GameRenderer renderer, int w, int h, PlainShapes plain)
    {
        var world = new FrameRecord();
        var ui = new UiRecord();
        renderer.World.Record = world;
        renderer.Ui.Record = ui;
        engine.Frame(FixedStep);
        Raylib.BeginDrawing();
        renderer.Draw(engine, w, h);
        Raylib.EndDrawing();
        renderer.World.Record = null;
        renderer.Ui.Record = null;
        var list = new BareShape[world.Shapes.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var s = world.Shapes[i];
            var c = s.Color;
            list[i] = new BareShape(s.Kind, Tessellator.ShapeMatrix(s), new Color(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)), c.W < 0.999f,
                WorldShaders.VariantOf(s.Material));
        }
        return new BareFrame(list, world, ui, plain);
    }

    static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    readonly record struct PlainShapes(Texture2D Texture, Rectangle Rect);

    readonly record struct BareShape(ShapeKind Kind, Matrix4x4 M, Color C, bool SeeThrough, WorldVariant Variant);

    sealed record BareFrame(BareShape[] List, FrameRecord World, UiRecord Ui, PlainShapes Plain)
    {
        /// <summary>The recorded frame in plain Raylib calls; returns the interface's draw calls.</summary>
        public int Draw(GameRenderer renderer, int w, int h)
        {
            var shaders = renderer.World.Shaders;
            var calls = renderer.Calls;
            Raylib.BeginDrawing();
            if (World.Views.Count == 0) Raylib.ClearBackground(Color.Black);
            foreach (var v in World.Views)
            {
                var view = v.Camera;
                view.Begin(w, h, v.Clear, v.ClearScreen);
                shaders.Set(renderer.World.Lighting, view, v.Clear, (float)Raylib.GetTime());
                // each shape through the variant of the world shader the game draws it with
                for (var variant = WorldVariant.Plain; variant <= WorldVariant.All; variant++)
                {
                    Raylib.BeginShaderMode(shaders.Variant(variant));
                    for (int i = v.First; i < v.First + v.Count; i++)
                        if (!List[i].SeeThrough && List[i].Variant == variant) DrawBare(List[i]);
                    Raylib.EndShaderMode();
                }
                if (!view.Orthographic)
                {
                    Raylib.BeginShaderMode(shaders.Sky);
                    Rlgl.DisableBackfaceCulling();
                    WorldRenderer.DrawSkyQuad();
                    Raylib.EndShaderMode();
                    Rlgl.EnableBackfaceCulling();
                }
                // see-through markers last, blended over the world without hiding it, as the game draws them
                Raylib.BeginShaderMode(shaders.World);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                for (int i = v.First; i < v.First + v.Count; i++) if (List[i].SeeThrough) DrawBare(List[i]);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Raylib.EndShaderMode();
                view.End(w, h);
            }
            // Raylib's own shapes texture, as a plain program has it
            Raylib.SetShapesTexture(Plain.Texture, Plain.Rect);
            calls.BeginFrame();
            Ui.Replay(renderer.Ui.Font.Font);
            calls.Flush();
            int n = calls.Count;
            Raylib.EndDrawing();
            return n;
        }
    }

    static void DrawBare(in BareShape s)
    {
        Rlgl.PushMatrix();
        var m = s.M;
        Rlgl.MultMatrixf((float*)&m);
        switch (s.Kind)
        {
            case ShapeKind.Box: Raylib.DrawCube(Vector3.Zero, 1, 1, 1, s.C); break;
            case ShapeKind.Cylinder: Raylib.DrawCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1, Tessellator.CylinderSegments, s.C); break;
            case ShapeKind.Sphere: Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 8, 12, s.C); break;
            case ShapeKind.Plane: Raylib.DrawPlane(Vector3.Zero, Vector2.One, s.C); break;
            default: Raylib.DrawCapsule(new Vector3(0, -0.25f, 0), new Vector3(0, 0.25f, 0), 0.5f, 12, 4, s.C); break;
        }
        Rlgl.PopMatrix();
    }
}
