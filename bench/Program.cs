using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Haulage.Desktop;
using Haulage.Desktop.Rendering;
using Haulage.Engine;
using Haulage.Game;
using Raylib_cs;

namespace Haulage.Bench;

/// <summary>
/// Speed and memory of the game: the gameplay scene stepped headless (frames per second, share of a 60 Hz frame,
/// bytes allocated per frame), then — when a display is there — the real window's frames per second beside a bare
/// Raylib loop drawing the same shapes. Run: dotnet run -c Release --project bench [-- --frames N --scene NAME]
/// (under xvfb-run -a -s "-screen 0 1280x720x24" on a machine without a display).
/// </summary>
public static unsafe class Program
{
    const double FrameBudgetMs = 1000.0 / 60.0;

    public static int Main(string[] args)
    {
        int frames = 3000;
        string scene = Haulage.Game.Scenes.GameplayScene.Name;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--scene") scene = args[i + 1];
        }
        var dataDir = Directory.CreateTempSubdirectory("haulage-bench-").FullName;
        try
        {
            Console.WriteLine($"Haulage bench ({(Debugger.IsAttached ? "debugger" : "no debugger")}, {RuntimeInfo()})");
            Headless(scene, frames, dataDir);
            var noDisplay = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
            if (noDisplay != null)
            {
                Console.WriteLine($"window: not measured ({noDisplay}); run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
                return 0;
            }
            Window(scene, dataDir);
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

    static int CountObjects(GameEngine e)
    {
        int n = 0;
        void Walk(SceneObject o) { n++; for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i)); }
        foreach (var r in e.Roots) Walk(r);
        return n;
    }

    // ---- (c): the window ------------------------------------------------------------------

    static void Window(string scene, string dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(0); // no vsync: measure the uncapped rate
        Raylib.InitWindow(DesktopHost.Width, DesktopHost.Height, "Haulage bench");
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine();
            Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped:");
            using var renderer = new GameRenderer();
            Compare($"\"{scene}\"", StartGame(scene, dataDir), renderer);
            // a bigger town than the check scene: the renderer under load
            var load = new GameEngine(new MemoryKeyValueStore(), 1);
            load.Scenes.Register(new SceneDefinition(91, "RendererLoad", ctx => DevScenes.Build(ctx.Engine, 24, 24, 12)));
            load.Scenes.LoadSceneNow("RendererLoad");
            Compare("renderer load (town of 24x24 blocks, 12 trucks)", load, renderer);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The game (simulation and the real renderer, as the window runs it) beside a bare Raylib loop drawing the
    /// same shapes where they stood after warm-up, interleaved in rounds so a busy machine weighs on both alike.
    /// </summary>
    static void Compare(string what, GameEngine engine, GameRenderer renderer)
    {
        const int warm = 120, rounds = 5, perRound = 150;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        engine.Device.ScreenWidth = w;
        engine.Device.ScreenHeight = h;

        var clock = Stopwatch.StartNew();
        double last = 0;
        void GameFrame()
        {
            double now = clock.Elapsed.TotalSeconds;
            engine.Frame(now - last);
            last = now;
            Raylib.BeginDrawing();
            renderer.Draw(engine, w, h);
            Raylib.EndDrawing();
        }
        for (int f = 0; f < warm; f++) GameFrame();

        var shapes = Snapshot(engine);
        var cam = Camera.Main(engine);
        var view = cam != null ? CameraView.For(cam, w, h) : default;
        var clear = cam?.ClearColor ?? GameRenderer.Background;
        var game = new double[rounds];
        var bare = new double[rounds];
        var ratio = new double[rounds];
        long bytes = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            GC.Collect();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < perRound; f++) GameFrame();
            game[r] = perRound / sw.Elapsed.TotalSeconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;

            sw.Restart();
            for (int f = 0; f < perRound; f++)
            {
                Raylib.BeginDrawing();
                view.Begin(w, h, clear, clearScreen: true);
                for (int i = 0; i < shapes.Length; i++) DrawBare(shapes[i]);
                view.End(w, h);
                Raylib.EndDrawing();
            }
            bare[r] = perRound / sw.Elapsed.TotalSeconds;
            ratio[r] = game[r] / bare[r];
            // the clock jumps over the bare rounds, as a paused game would
            last = clock.Elapsed.TotalSeconds;
        }
        var stats = renderer.World;

        Console.WriteLine($"  {what}: {shapes.Length} shapes ({stats.StaticShapes} merged static), {stats.VerticesDrawn} vertices, {stats.ChunksDrawn} cells, {stats.ShadowsDrawn} contact shadows, {renderer.Ui.TextsDrawn} texts");
        Console.WriteLine($"    game           {Spread(game)} frames/s   {(double)bytes / (rounds * perRound):F1} bytes/frame");
        Console.WriteLine($"    bare Raylib    {Spread(bare)} frames/s   (unlit, no culling)");
        Console.WriteLine($"    ratio          {Spread(ratio, "F2")}   per round (goal: 0.9 or more)");
    }

    /// <summary>min / median / max.</summary>
    static string Spread(double[] v, string format = "F0")
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return $"{s[0].ToString(format, CultureInfo.InvariantCulture),6} / {s[s.Length / 2].ToString(format, CultureInfo.InvariantCulture),6} / {s[^1].ToString(format, CultureInfo.InvariantCulture),6}";
    }

    readonly record struct BareShape(ShapeKind Kind, Matrix4x4 M, Color C);

    static BareShape[] Snapshot(GameEngine engine)
    {
        var live = engine.LiveShapes.Live;
        var list = new BareShape[live.Length];
        for (int i = 0; i < live.Length; i++)
        {
            var s = live[i];
            var col = s.Color;
            list[i] = new BareShape(s.Kind, Tessellator.ShapeMatrix(s),
                new Color((byte)(col.X * 255), (byte)(col.Y * 255), (byte)(col.Z * 255), (byte)(col.W * 255)));
        }
        return list;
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
