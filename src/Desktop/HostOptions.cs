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

    /// <summary>Reads the arguments; on bad input returns null and the one-line reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, Func<string, string?> env, out string? error)
    {
        var o = new HostOptions();
        string? dataDir = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            switch (name)
            {
                case "--help" or "-h":
                    o.Help = true;
                    continue;
                case "--autoplay":
                    if (inline != null) { error = "--autoplay takes no value"; return null; }
                    o.Autoplay = true;
                    continue;
                case "--hide-hud":
                    if (inline != null) { error = "--hide-hud takes no value"; return null; }
                    o.HideHud = true;
                    continue;
                case "--lockstep":
                    if (inline != null) { error = "--lockstep takes no value"; return null; }
                    o.Lockstep = true;
                    continue;
                case "--hud-on-stdin":
                    if (inline != null) { error = "--hud-on-stdin takes no value"; return null; }
                    o.HudOnStdin = true;
                    continue;
                case "--no-baked-shadows":
                    if (inline != null) { error = "--no-baked-shadows takes no value"; return null; }
                    o.NoBakedShadows = true;
                    continue;
                case "--data-dir" or "--seed" or "--frames" or "--screenshot" or "--scene" or "--settings" or "--content" or "--frame-time" or "--draw-every"
                    or "--device-memory" or "--level" or "--loading-shots" or "--quality" or "--record" or "--replay":
                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument {arg}";
                    return null;
            }

            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value";
                    return null;
                }
                value = args[++i];
            }
            if (value.Length == 0) { error = $"{name} needs a value"; return null; }

            switch (name)
            {
                case "--data-dir": dataDir = value; break;
                case "--content":
                    if (!Directory.Exists(value)) { error = $"--content: no such folder {value}"; return null; }
                    o.ContentDir = Path.GetFullPath(value);
                    break;
                case "--frame-time":
                    // written so that NaN, which every comparison answers false, is refused too
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var ft) || !(ft > 0 && ft <= 0.25))
                    {
                        error = $"--frame-time: {value} is not a number of seconds above 0 and at most 0.25";
                        return null;
                    }
                    o.FrameTime = ft;
                    break;
                case "--draw-every":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var every) || every < 1)
                    {
                        error = $"--draw-every: {value} is not a positive whole number";
                        return null;
                    }
                    o.DrawEvery = every;
                    break;
                case "--device-memory":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var mb) || mb < 1 || mb > 1 << 20)
                    {
                        error = $"--device-memory: {value} is not a whole number of megabytes from 1 to 1048576";
                        return null;
                    }
                    o.DeviceMemoryMb = mb;
                    break;
                case "--quality":
                    o.Quality = Haulage.Game.GameFiles.ParseQuality(value);
                    if (o.Quality == null) { error = $"--quality: {value} is not default or high"; return null; }
                    break;
                case "--scene": o.Scene = value; break;
                case "--record":
                    var folder = Path.GetDirectoryName(Path.GetFullPath(value));
                    if (folder == null || !Directory.Exists(folder)) { error = $"--record: no such folder for {value}"; return null; }
                    if (Directory.Exists(value)) { error = $"--record: {value} is a folder"; return null; }
                    o.Record = Path.GetFullPath(value);
                    break;
                case "--replay":
                    if (!File.Exists(value)) { error = $"--replay: no such file {value}"; return null; }
                    o.Replay = Path.GetFullPath(value);
                    break;
                case "--level":
                    int colon = value.IndexOf(':');
                    if (colon < 0 || !int.TryParse(value[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
                        || !int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var l))
                    {
                        error = $"--level: {value} is not MODE:LEVEL, two whole numbers from 0";
                        return null;
                    }
                    o.Level = (m, l);
                    break;
                case "--loading-shots": o.LoadingShots = Path.GetFullPath(value); break;
                case "--settings":
                    if (!File.Exists(value)) { error = $"--settings: no such file {value}"; return null; }
                    o.SettingsFile = Path.GetFullPath(value);
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot: {value} is not a .png file name";
                        return null;
                    }
                    o.Screenshot = Path.GetFullPath(value);
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed: {value} is not a whole number";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames: {value} is not a positive whole number";
                        return null;
                    }
                    o.Frames = frames;
                    break;
            }
        }
        o.DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(env));
        error = (o.Lockstep && o.LoadingShots != null) ? "--loading-shots cannot be used with --lockstep"
            // lockstep reads standard input itself, and answers hud there already
            : (o.Lockstep && o.HudOnStdin) ? "--hud-on-stdin cannot be used with --lockstep"
            : (o.Autoplay && (o.Record ?? o.Replay) != null) ? $"--autoplay cannot be used with {(o.Record != null ? "--record" : "--replay")}"
            : (o.Record != null && o.Replay != null) ? "--record cannot be used with --replay"
            : null;
        if (error != null) return null;
        // commanded frames are a sixtieth of a second unless a frame time is given
        if (o.Lockstep) o.FrameTime ??= 1.0 / 60;
        return o;
    }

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
