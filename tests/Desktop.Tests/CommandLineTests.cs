/*
 * Checks the command line at two levels. Most tests call HostOptions.Parse directly with arguments
 * and a stand-alone lookup for environment variables, and expect either options with a null error
 * or null options with a one-line error. Two more start the real game and check that a refusal
 * ends it with exit code 2, one line on stderr and nothing written to the data folder. The last
 * one reads the pace files that ship beside the game.
 */
namespace Haulage.Desktop.Tests;

/// <summary>The command line: options, their values, and the one-line refusals with exit code 2.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Knows HOME alone, so the results do not depend on the environment of the machine running the
    /// tests.
    /// </summary>
    static readonly Func<string, string?> NoEnv = name => name == "HOME" ? "/home/driver" : null;

    [Fact]
    public void Every_option_is_read()
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        // The file has to exist before parsing, as a --settings path that leads nowhere is
        // refused.
        File.WriteAllText(settings, "{}");
        // The seed's -7 shows that a value may start with a single dash, while a following word
        // such as --seed is taken as the next option and leaves the one before it without a value.
        var o = HostOptions.Parse(
            ["--data-dir", dir.Path, "--seed", "-7", "--frames", "90", "--screenshot", dir.File("a.png"),
             "--scene", "MainMenu", "--settings", settings, "--autoplay"], NoEnv, out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(dir.Path, o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(90, o.Frames);
        Assert.Equal(dir.File("a.png"), o.Screenshot);
        Assert.Equal("MainMenu", o.Scene);
        Assert.Equal(settings, o.SettingsFile);
        Assert.True(o.Autoplay);
        // An option that was not given stays null, so the caller can tell it from a chosen value.
        // The parses below also cover both spellings, "--name value" and "--name=value".
        Assert.Null(o.DeviceMemoryMb);
        Assert.Equal(2048, HostOptions.Parse(["--device-memory=2048"], NoEnv, out _)!.DeviceMemoryMb);
        var dev = HostOptions.Parse(["--level", "1:3", "--loading-shots", dir.File("views")], NoEnv, out _)!;
        Assert.Equal((1, 3), dev.Level);
        Assert.Equal(dir.File("views"), dev.LoadingShots);
        Assert.Equal(1, o.DrawEvery);
        Assert.Equal(10, HostOptions.Parse(["--draw-every", "10"], NoEnv, out _)!.DrawEvery);
        // Null here and Default two lines on are different answers: not asked for, and asked for
        // by name.
        Assert.Null(o.Quality);
        Assert.Equal(Haulage.Game.Services.DisplayQuality.High, HostOptions.Parse(["--quality", "high"], NoEnv, out _)!.Quality);
        Assert.Equal(Haulage.Game.Services.DisplayQuality.Default, HostOptions.Parse(["--quality=default"], NoEnv, out _)!.Quality);
    }

    /// <summary>
    /// A flag is true when present and false when absent. Giving it a value refuses the whole
    /// command line, even a value that reads like consent.
    /// </summary>
    [Fact]
    public void Hide_hud_is_a_flag_that_takes_no_value()
    {
        Assert.True(HostOptions.Parse(["--hide-hud"], NoEnv, out _)!.HideHud);
        Assert.False(HostOptions.Parse([], NoEnv, out _)!.HideHud);
        Assert.Null(HostOptions.Parse(["--hide-hud=yes"], NoEnv, out var error));
        Assert.Equal("--hide-hud takes no value", error);
        Assert.True(HostOptions.Parse(["--no-baked-shadows"], NoEnv, out _)!.NoBakedShadows);
        Assert.False(HostOptions.Parse([], NoEnv, out _)!.NoBakedShadows);
        Assert.True(HostOptions.Parse(["--hud-on-stdin"], NoEnv, out _)!.HudOnStdin);
        Assert.False(HostOptions.Parse([], NoEnv, out _)!.HudOnStdin);
    }

    /// <summary>
    /// XDG_DATA_HOME is used only when it holds an absolute path: "/data" gives /data/haulage.
    /// Unset, empty or relative, it gives way to .local/share/haulage under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data", null, "/data/haulage")]
    [InlineData(null, "/home/driver", "/home/driver/.local/share/haulage")]
    [InlineData("", "/home/driver", "/home/driver/.local/share/haulage")]
    [InlineData("relative/dir", "/home/driver", "/home/driver/.local/share/haulage")]
    public void The_data_folder_defaults_to_the_desktop_data_home(string? xdg, string? home, string expected)
    {
        var o = HostOptions.Parse([], n => n switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null }, out _);
        Assert.Equal(expected, o!.DataDir);
    }

    /// <summary>
    /// Each row pairs a command line with its exact message. An unknown option is named without its
    /// value, so --foo=1 reports --foo. The seed 99999999999 is a whole number but lies beyond the
    /// int maximum of 2147483647. NaN has rows of its own because it compares false with every
    /// number, so a check that only looks for values too low or too high would let it pass. Rows
    /// about options that exclude each other use paths that normally exist, so a missing file
    /// cannot be what is reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--foo" }, "unknown option --foo")]
    [InlineData(new[] { "--foo=1" }, "unknown option --foo")]
    [InlineData(new[] { "stray" }, "unexpected argument stray")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--seed", "1" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "abc" }, "--frames: abc is not a positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames: 0 is not a positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames: -3 is not a positive whole number")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed: 1.5 is not a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed: 99999999999 is not a whole number")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot: shot.jpg is not a .png file name")]
    [InlineData(new[] { "--settings", "/no/such/settings.json" }, "--settings: no such file /no/such/settings.json")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a value")]
    [InlineData(new[] { "--frame-time", "NaN" }, "--frame-time: NaN is not a number of seconds above 0 and at most 0.25")]
    [InlineData(new[] { "--frame-time", "Infinity" }, "--frame-time: Infinity is not a number of seconds above 0 and at most 0.25")]
    [InlineData(new[] { "--frame-time", "-Infinity" }, "--frame-time: -Infinity is not a number of seconds above 0 and at most 0.25")]
    [InlineData(new[] { "--frame-time", "-0.01" }, "--frame-time: -0.01 is not a number of seconds above 0 and at most 0.25")]
    [InlineData(new[] { "--frame-time", "0" }, "--frame-time: 0 is not a number of seconds above 0 and at most 0.25")]
    [InlineData(new[] { "--device-memory", "2GB" }, "--device-memory: 2GB is not a whole number of megabytes from 1 to 1048576")]
    [InlineData(new[] { "--device-memory", "0" }, "--device-memory: 0 is not a whole number of megabytes from 1 to 1048576")]
    [InlineData(new[] { "--level", "3" }, "--level: 3 is not MODE:LEVEL, two whole numbers from 0")]
    [InlineData(new[] { "--level", "0:-1" }, "--level: 0:-1 is not MODE:LEVEL, two whole numbers from 0")]
    [InlineData(new[] { "--draw-every", "0" }, "--draw-every: 0 is not a positive whole number")]
    [InlineData(new[] { "--draw-every", "2.5" }, "--draw-every: 2.5 is not a positive whole number")]
    [InlineData(new[] { "--quality", "ultra" }, "--quality: ultra is not default or high")]
    [InlineData(new[] { "--quality" }, "--quality needs a value")]
    [InlineData(new[] { "--lockstep=1" }, "--lockstep takes no value")]
    [InlineData(new[] { "--lockstep", "--loading-shots", "/tmp" }, "--loading-shots cannot be used with --lockstep")]
    [InlineData(new[] { "--hud-on-stdin=yes" }, "--hud-on-stdin takes no value")]
    [InlineData(new[] { "--lockstep", "--hud-on-stdin" }, "--hud-on-stdin cannot be used with --lockstep")]
    [InlineData(new[] { "--autoplay", "--replay", "/etc/passwd" }, "--autoplay cannot be used with --replay")]
    [InlineData(new[] { "--autoplay", "--lockstep", "--loading-shots", "/tmp" }, "--loading-shots cannot be used with --lockstep")]
    [InlineData(new[] { "--record", "/no/such/folder/r.txt" }, "--record: no such folder for /no/such/folder/r.txt")]
    [InlineData(new[] { "--record", "/tmp" }, "--record: /tmp is a folder")]
    [InlineData(new[] { "--replay", "/no/such/recording.txt" }, "--replay: no such file /no/such/recording.txt")]
    public void Bad_input_is_named_in_one_line(string[] args, string expected)
    {
        var o = HostOptions.Parse(args, NoEnv, out var error);
        Assert.Null(o);
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// The same messages seen from outside, where the game puts its name in front of them.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--foo" }, "haulage: unknown option --foo")]
    [InlineData(new[] { "--frames", "abc" }, "haulage: --frames: abc is not a positive whole number")]
    public void The_game_refuses_bad_options_with_exit_code_2(string[] args, string line)
    {
        using var dir = new TempDir();
        // The data folder comes after the bad option, so the refusal has to hold for the line as a
        // whole.
        var r = GameProcess.Run([.. args, "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal(line, Assert.Single(r.ErrorLines));
        // An empty folder shows that the refusal came before the game stored anything.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// Needs no display guard, since a missing display is the case under test. The null row removes
    /// DISPLAY, and the other names a display number at which no server is expected.
    /// </summary>
    [Theory]
    [InlineData(null, "haulage: no display: DISPLAY is not set")]
    [InlineData(":4093", "haulage: no display: cannot open display :4093")]
    public void Without_a_display_the_game_says_which_and_stops(string? display, string line)
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(["--data-dir", dir.Path, "--frames", "3"], env =>
        {
            // The callback changes the child's environment alone. WAYLAND_DISPLAY goes too, so
            // that a Wayland session on the test machine cannot provide the window instead.
            env.Remove("WAYLAND_DISPLAY");
            if (display == null) env.Remove("DISPLAY"); else env["DISPLAY"] = display;
        });
        Assert.Equal(2, r.ExitCode);
        Assert.Equal(line, Assert.Single(r.ErrorLines));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// The two files must differ in max_inter_available, false for the desktop and true for the
    /// phone, so swapping them fails the test. GetProperty throws when a field is missing and
    /// GetBoolean when it is not a boolean, so a renamed or quoted field fails as well.
    /// </summary>
    [Fact]
    public void The_desktop_pace_the_game_falls_back_on_ships_beside_it_with_the_phone_pace()
    {
        var pace = System.Text.Json.JsonDocument.Parse(File.ReadAllText(DesktopPace.Address)).RootElement;
        Assert.True(pace.GetProperty("inter_between_levels_only").GetBoolean());
        Assert.False(pace.GetProperty("max_inter_available").GetBoolean());
        var mobile = Path.Combine(Path.GetDirectoryName(DesktopPace.Address)!, "mobile-pace.json");
        Assert.True(System.Text.Json.JsonDocument.Parse(File.ReadAllText(mobile)).RootElement.GetProperty("max_inter_available").GetBoolean());
    }
}
