/*
 * Measures how fast one scene draws under several picture settings and prints the rates side by
 * side. Standalone opens an uncapped window, starts the game on an in-memory store and a temporary
 * data folder, and hands both engine and renderer to Run. Run can also be called directly, but
 * needs a window already open and a game already started. It switches the one shared renderer from
 * variant to variant, warms each up, then times them in turn for several rounds before printing
 * the collected figures.
 */
using System.Diagnostics;
using System.Globalization;
using Haulage.Desktop.Rendering;
using Haulage.Engine;
using Haulage.Game.Services;
using Raylib_cs;

namespace Haulage.Bench;

/// <summary>
/// The window frame rate of one scene at each picture quality, the variants interleaved round by round in the
/// same window and game so a busy machine weighs on all alike: the plain path (no baked shadows), the default
/// quality (baked shadows), the high quality, and its two parts alone.
/// </summary>
public static class QualityBench
{
    // Textures: null as the quality has it, else the detail textures on or off whatever the quality
    readonly record struct Variant(string Name, DisplayQuality Quality, bool Baked, bool SunMap, bool? Textures = null);

    /// <summary>
    /// The first entry is the baseline: Run divides every rate by that of index 0, so the plain
    /// variant must stay at the top.
    /// </summary>
    static readonly Variant[] Variants =
    [
        new("plain (no baked shadows)", DisplayQuality.Default, false, false),
        new("default (baked shadows)", DisplayQuality.Default, true, false),
        new("high (shadow map + FXAA)", DisplayQuality.High, true, true),
        new("shadow map alone", DisplayQuality.Default, true, true),
        new("FXAA alone", DisplayQuality.High, true, false),
        new("high without textures", DisplayQuality.High, true, true, Textures: false),
        new("detail textures alone", DisplayQuality.Default, true, false, Textures: true),
    ];

    /// <summary>`bench --quality [SCENE]`: this comparison alone, in its own window.</summary>
    public static int Standalone(string scene)
    {
        var dataDir = Directory.CreateTempSubdirectory("haulage-bench-quality-").FullName;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Haulage.Desktop.DesktopHost.Width, Haulage.Desktop.DesktopHost.Height, "Haulage bench");
        // With no vsync flag and no target rate, nothing holds frames back; a cap would make the
        // faster variants look alike.
        Raylib.SetTargetFPS(0);
        try
        {
            // Declared inside the try, so the renderer is disposed before the finally block closes
            // the window its graphics resources belong to.
            using var renderer = new GameRenderer();
            var engine = new GameEngine(new MemoryKeyValueStore(), 1);
            Haulage.Desktop.DevScenes.Register(engine);
            Haulage.Game.Boot.Start(engine, new Haulage.Game.BootOptions { DataDir = dataDir, Scene = scene });
            Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped, load average {LoadAverage()}:");
            Run($"\"{scene}\"", engine, renderer);
            engine.Dispose();
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first field of the file is the one-minute average; a system without the file gets "?".
    /// </summary>
    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>Runs in the open window; prints one line per variant.</summary>
    public static void Run(string what, GameEngine engine, GameRenderer renderer, int rounds = 5, int perRound = 150)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        engine.Device.ScreenWidth = w;
        engine.Device.ScreenHeight = h;
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            // The game advances by real elapsed time, so a slower variant takes larger steps
            // rather than slowing the game down.
            double now = clock.Elapsed.TotalSeconds;
            engine.Frame(now - last);
            last = now;
            Raylib.BeginDrawing();
            renderer.Draw(engine, w, h);
            Raylib.EndDrawing();
        }
        void Use(in Variant v)
        {
            renderer.Quality = v.Quality;
            renderer.World.DrawBakedShadows = v.Baked;
            renderer.World.RealTimeShadows = v.SunMap;
            // False matches this pattern too and clears the textures; only null skips the line.
            if (v.Textures is { } t) renderer.World.Textures = t ? renderer.DetailTextures : null;
        }

        // every variant once before measuring: shaders, textures and the shadow map made
        foreach (var v in Variants) { Use(v); for (int f = 0; f < 60; f++) Frame(); }

        var fps = new double[Variants.Length][];
        var ratio = new double[Variants.Length][];
        var bytes = new long[Variants.Length];
        for (int i = 0; i < Variants.Length; i++) { fps[i] = new double[rounds]; ratio[i] = new double[rounds]; }
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < Variants.Length; i++)
            {
                Use(Variants[i]);
                // One untimed frame absorbs the cost of the switch, and the collection after it
                // clears garbage left by the previous variant.
                Frame();
                GC.Collect();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int f = 0; f < perRound; f++) Frame();
                fps[i][r] = perRound / sw.Elapsed.TotalSeconds;
                bytes[i] += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            // Each ratio uses the plain rate of the same round, so load lasting the whole round
            // largely cancels out: 240 against 300 gives 0.80.
            for (int i = 0; i < Variants.Length; i++) ratio[i][r] = fps[i][r] / fps[0][r];
        }
        renderer.Quality = DisplayQuality.Default;
        renderer.World.DrawBakedShadows = true;

        var baked = renderer.World.BakedShadows;
        Console.WriteLine($"  {what} by quality ({rounds} interleaved rounds of {perRound} frames; {baked.Casters} baked casters ({baked.Hidden} more inside bigger shadows, left out), {baked.Triangles} triangles in {baked.Cells} squares, {baked.VerticesDrawn / 3} of them drawn in the last frame with them, {(baked.Stencil ? "in one pass through the stencil buffer" : "in two passes, no stencil buffer")}):");
        for (int i = 0; i < Variants.Length; i++)
            Console.WriteLine($"    {Variants[i].Name,-26} {Spread(fps[i])} frames/s   ratio to plain {Spread(ratio[i], "F2")}   {(double)bytes[i] / (rounds * perRound):F1} bytes/frame");
    }

    /// <summary>
    /// Gives lowest / median / highest from a sorted copy, leaving the rounds in order. Five values
    /// take index 2 as the median; four also take index 2, the upper middle. An empty array would
    /// throw.
    /// </summary>
    static string Spread(double[] v, string format = "F0")
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(s[0]),6} / {F(s[s.Length / 2]),6} / {F(s[^1]),6}";
    }
}
