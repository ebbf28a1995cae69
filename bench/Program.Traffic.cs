using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Haulage.Engine;
using Haulage.Game.Services;

namespace Haulage.Bench;

// traffic: level 0 being played as cars are added
public static partial class Program
{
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
}
