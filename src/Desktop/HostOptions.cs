using System.Globalization;

namespace Haulage.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public string DataDir { get; set; } = "";
    public int Seed { get; set; } = 1;
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    /// <summary>PNG of the last frame, written before the window closes.</summary>
    public string? Screenshot { get; set; }
    public string? Scene { get; set; }
    public string? SettingsFile { get; set; }
    /// <summary>Let the game drive itself (wired by the game later).</summary>
    public bool Autoplay { get; set; }
    /// <summary>A content folder to use instead of the shipped one (level makers).</summary>
    public string? ContentDir { get; set; }
    /// <summary>Every frame advances this many seconds instead of the wall clock (recordings).</summary>
    public double? FrameTime { get; set; }
    /// <summary>Draw one frame in this many (and always the first, the last and every picture taken): a long run
    /// at a fixed frame time reaches its moment sooner under a software renderer (tests).</summary>
    public int DrawEvery { get; set; } = 1;
    public bool Help { get; set; }
    /// <summary>The device's memory in MB, so the low-memory ad path can be played on the desktop.</summary>
    public int? DeviceMemoryMb { get; set; }

    /// <summary>Draw the 3D scene alone, without the interface (screenshots and picture checks).</summary>
    public bool HideHud { get; set; }
    /// <summary>Leaves out the shadows baked onto the ground (development: a picture to compare them against).</summary>
    public bool NoBakedShadows { get; set; }

    /// <summary>The mode and level "New" plays, stored as the current ones before the game starts (development).</summary>
    public (int Mode, int Level)? Level { get; set; }
    /// <summary>A folder for a picture of every camera view just after the first loading sequence; then quit.</summary>
    public string? LoadingShots { get; set; }

    /// <summary>The picture quality, over the settings file's display.quality (null: as the settings say).</summary>
    public Haulage.Game.Services.DisplayQuality? Quality { get; set; }

    /// <summary>The game advances only when a command on standard input says so (testers, scripts).</summary>
    public bool Lockstep { get; set; }
    /// <summary>The game runs on its own and answers <c>hud</c> on standard input (window tests).</summary>
    public bool HudOnStdin { get; set; }
    /// <summary>A file that every input of the game is written to, with its frame.</summary>
    public string? Record { get; set; }
    /// <summary>A recording to play back, frame for frame.</summary>
    public string? Replay { get; set; }

    public const string Usage =
        "usage: haulage [--data-dir DIR] [--seed N] [--frames N] [--screenshot PATH] [--scene NAME] [--settings FILE] [--autoplay] [--content DIR] [--frame-time SECONDS] [--draw-every N] [--device-memory MB] [--hide-hud] [--no-baked-shadows] [--level MODE:LEVEL] [--loading-shots DIR] [--quality default|high] [--lockstep] [--hud-on-stdin] [--record FILE] [--replay FILE]";

    /// <summary>The options that take no value.</summary>
    static readonly Dictionary<string, Action<HostOptions>> Flags = new()
    {
        ["--help"] = o => o.Help = true,
        ["-h"] = o => o.Help = true,
        ["--autoplay"] = o => o.Autoplay = true,
        ["--hide-hud"] = o => o.HideHud = true,
        ["--lockstep"] = o => o.Lockstep = true,
        ["--hud-on-stdin"] = o => o.HudOnStdin = true,
        ["--no-baked-shadows"] = o => o.NoBakedShadows = true,
    };

    /// <summary>The options that take a value: each sets it, or answers what is wrong with it.</summary>
    static readonly Dictionary<string, Func<HostOptions, string, string?>> Valued = new()
    {
        ["--data-dir"] = (o, v) => { o.DataDir = v; return null; },
        ["--scene"] = (o, v) => { o.Scene = v; return null; },
        ["--loading-shots"] = (o, v) => { o.LoadingShots = Path.GetFullPath(v); return null; },
        ["--content"] = (o, v) => Directory.Exists(v) ? Set(() => o.ContentDir = Path.GetFullPath(v)) : $"--content: no such folder {v}",
        ["--settings"] = (o, v) => File.Exists(v) ? Set(() => o.SettingsFile = Path.GetFullPath(v)) : $"--settings: no such file {v}",
        ["--replay"] = (o, v) => File.Exists(v) ? Set(() => o.Replay = Path.GetFullPath(v)) : $"--replay: no such file {v}",
        ["--screenshot"] = (o, v) => v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? Set(() => o.Screenshot = Path.GetFullPath(v)) : $"--screenshot: {v} is not a .png file name",
        ["--record"] = (o, v) =>
            Path.GetDirectoryName(Path.GetFullPath(v)) is not { } folder || !Directory.Exists(folder) ? $"--record: no such folder for {v}"
            : Directory.Exists(v) ? $"--record: {v} is a folder"
            : Set(() => o.Record = Path.GetFullPath(v)),
        // written so that NaN, which every comparison answers false, is refused too
        ["--frame-time"] = (o, v) => double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var ft) && ft > 0 && ft <= 0.25
            ? Set(() => o.FrameTime = ft) : $"--frame-time: {v} is not a number of seconds above 0 and at most 0.25",
        ["--draw-every"] = (o, v) => Whole(v) is >= 1 and var every ? Set(() => o.DrawEvery = every) : $"--draw-every: {v} is not a positive whole number",
        ["--frames"] = (o, v) => Whole(v) is >= 1 and var n ? Set(() => o.Frames = n) : $"--frames: {v} is not a positive whole number",
        ["--device-memory"] = (o, v) => Whole(v) is >= 1 and <= 1 << 20 and var mb
            ? Set(() => o.DeviceMemoryMb = mb) : $"--device-memory: {v} is not a whole number of megabytes from 1 to 1048576",
        ["--seed"] = (o, v) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            ? Set(() => o.Seed = seed) : $"--seed: {v} is not a whole number",
        ["--quality"] = (o, v) => Haulage.Game.GameFiles.ParseQuality(v) is { } q ? Set(() => o.Quality = q) : $"--quality: {v} is not default or high",
        ["--level"] = (o, v) => v.IndexOf(':') is var colon and >= 0 && Whole(v[..colon]) is >= 0 and var m && Whole(v[(colon + 1)..]) is >= 0 and var l
            ? Set(() => o.Level = (m, l)) : $"--level: {v} is not MODE:LEVEL, two whole numbers from 0",
    };

    static string? Set(Action set) { set(); return null; }

    /// <summary>A whole number from 0 written with digits alone, or −1.</summary>
    static int Whole(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    /// <summary>Reads the arguments; on bad input returns null and the one-line reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, Func<string, string?> env, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count && error == null; i++)
        {
            var arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; }

            if (Flags.TryGetValue(name, out var flag))
            {
                if (value != null) error = $"{name} takes no value";
                else flag(o);
            }
            else if (Valued.TryGetValue(name, out var set))
            {
                if (value == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                error = string.IsNullOrEmpty(value) ? $"{name} needs a value" : set(o, value);
            }
            else error = arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument {arg}";
        }
        error ??= Clash(o);
        if (error != null) return null;
        o.DataDir = Path.GetFullPath(o.DataDir.Length > 0 ? o.DataDir : DefaultDataDir(env));
        // commanded frames are a sixtieth of a second unless a frame time is given
        if (o.Lockstep) o.FrameTime ??= 1.0 / 60;
        return o;
    }

    /// <summary>Options that cannot go together, or none.</summary>
    static string? Clash(HostOptions o) =>
        o.Lockstep && o.LoadingShots != null ? "--loading-shots cannot be used with --lockstep"
        // lockstep reads standard input itself, and answers hud there already
        : o.Lockstep && o.HudOnStdin ? "--hud-on-stdin cannot be used with --lockstep"
        : o.Autoplay && o.Replay != null ? "--autoplay cannot be used with --replay"
        : o.Record != null && o.Replay != null ? "--record cannot be used with --replay"
        : null;

    /// <summary>$XDG_DATA_HOME/haulage, else ~/.local/share/haulage.</summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        // relative values are to be ignored, as the base directory rules say
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "haulage");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "haulage");
    }
}
