using System.Diagnostics;
using Haulage.Desktop;
using Haulage.Desktop.Rendering;
using Haulage.Engine;
using Haulage.Game.Services;
using Raylib_cs;

namespace Haulage.Bench;

// the window: the game beside a bare Raylib replay of its own frame
public static partial class Program
{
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
}
