using Haulage.Engine;
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>
/// The README's pictures of the game (docs/screenshots), taken in the real window: the chase view, the main menu's
/// garage, a crane loading and the driver walking. Every run takes them into a temporary folder and checks each is
/// a whole scene; with HAULAGE_UPDATE_SCREENSHOTS=1 they are also written over the README's copies.
/// </summary>
public sealed class ScreenshotWindowTests(ITestOutputHelper output)
{
    public const string UpdateVariable = "HAULAGE_UPDATE_SCREENSHOTS";

    public static TheoryData<string> Shots => new() { "chase", "garage", "crane", "walking" };

    /// <summary>The stored level to start on and what to run, per picture.</summary>
    static (int Mode, int Level, bool Sky, string[] Args) Shot(string name) => name switch
    {
        "chase" => (0, 0, true, ["--scene", "New", "--frames", "120", "--frame-time", "0.0166667"]),
        "garage" => (0, 0, false, ["--scene", "MainMenu", "--frames", "120", "--frame-time", "0.0166667"]),
        // "Double Quay Run" reaches its crane 36 s in; two seconds later the container hangs over the truck
        "crane" => (1, 1, true, ["--scene", "New", "--autoplay", "--frames", "770", "--frame-time", "0.05"]),
        // "Trailer Walk" starts on foot
        "walking" => (1, 2, true, ["--scene", "New", "--autoplay", "--frames", "30", "--frame-time", "0.05"]),
        _ => throw new ArgumentException("no such picture: " + name),
    };

    [Theory, MemberData(nameof(Shots))]
    public void The_readme_picture_is_taken_of_a_whole_scene(string name)
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var (mode, level, sky, args) = Shot(name);
        using (var store = new SqliteKeyValueStore(Path.Combine(data, DesktopHost.StoreFileName)))
        {
            store.SetInt("MODE_Current", mode);
            store.SetInt("LVL_Current", level);
        }
        var file = dir.File(name + ".png");
        var r = GameProcess.Run(["--data-dir", data, "--seed", "1", .. args, .. GameProcess.DrawSparsely, "--screenshot", file], timeoutSeconds: 300);
        output.WriteLine($"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal(0, r.ExitCode);

        var png = Png.Read(file);
        Assert.Equal((DesktopHost.Width, DesktopHost.Height), (png.Width, png.Height));
        // a lit scene with its interface; a frame drawn before the world, or a blank one, has a handful
        int colours = png.DistinctColours();
        output.WriteLine($"{name}: {colours} distinct colours, {new FileInfo(file).Length / 1024} KB");
        Assert.True(colours >= 500, $"{name}: {colours} distinct colours, not a whole scene");
        if (sky)
        {
            // outdoors the top middle of the picture is sky
            var top = png.Mean(540, 0, 200, 12);
            Assert.True(top.B > top.R + 30, $"{name}: no sky at the top ({top})");
        }

        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            var target = Path.Combine(RepositoryRoot(), "docs", "screenshots", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            output.WriteLine("written " + target);
        }
    }

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Haulage.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Haulage.slnx not found above " + AppContext.BaseDirectory);
    }
}
