/*
 * Times whole child processes, launch to exit, to set the game's first frame against the cost of a
 * nearly empty Raylib window. StartUp runs each command through TimeChild in interleaved rounds
 * and prints the spreads relative to the bare window's median. The bare window is this same
 * executable started with --bare-window, which Main routes to BareWindow. Each game run gets a
 * data directory named by its kind and round, so it does not share one with another run.
 */
using System.Diagnostics;
using Haulage.Desktop;
using Raylib_cs;

namespace Haulage.Bench;

// start-up: the first frame beside a bare Raylib window
public static partial class Program
{
    /// <summary>
    /// Runs inside the child process. Its trace goes to standard error, which TimeChild captures
    /// and shows only if the child fails.
    /// </summary>
    static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The flags apply as the window is created, so they must be set before InitWindow.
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
        // Redirecting the outputs requires UseShellExecute to be off.
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; reading them
        // in turn could hang once the child fills the other pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        // A failed child ends the comparison, so its time never enters the samples.
        if (p.ExitCode != 0) throw new InvalidOperationException($"child {string.Join(' ', args)} exited {p.ExitCode}: {err.Result}");
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Needs at least one round, since the medians index into the samples.
    /// </summary>
    static void StartUp(int rounds, string dataDir, string? gameExe)
    {
        // the game's own executable, built beside the bench, as a player starts it (with its runtime settings)
        var game = Path.Combine(AppContext.BaseDirectory, "haulage");
        // The bare window must stay first: samples[0] is the base of every ratio. Args takes the
        // round number.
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
        // These times are dropped. Round -1 gives directories such as "s-1", apart from the
        // measured "s0", "s1".
        for (int k = 0; k < runs.Count; k++) TimeChild(runs[k].Args(-1)); // warm the file cache
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < runs.Count; k++) samples[k].Add(TimeChild(runs[k].Args(r)));
        Console.WriteLine();
        Console.WriteLine($"start-up to the first frame (process start to exit after one frame, {rounds} interleaved rounds), s:");
        double bare = Median(samples[0]);
        for (int k = 0; k < runs.Count; k++)
        {
            // Sorted in place so the first entry is the minimum and the last the maximum.
            samples[k].Sort();
            double med = Median(samples[k]);
            // For example, a median of 0.450 s against a bare 0.300 s prints x1.50.
            Console.WriteLine($"  {runs[k].Name,-20} min {samples[k][0],6:F3}   median {med,6:F3}   max {samples[k][^1],6:F3}   x{med / bare:F2} of the bare window");
        }
        Console.WriteLine("  (goal: the game's first frame within 1.6x of the bare window)");
    }
}
