using System.Globalization;
using System.Runtime.ExceptionServices;
using Haulage.Game.Ads.Network;

namespace Haulage.Game.Content;

/// <summary>
/// Everything the game ships as data, read and checked once per engine from one folder: the world, every level,
/// the loading screen's tips and pictures, the ad-unit identifiers, the simulated ad network's settings and the promoted games.
/// A missing or malformed file or field is a <see cref="ContentException"/> naming it.
/// </summary>
public sealed record GameContent
{
    public const int ModeCount = 3;
    /// <summary>The trucks a level may name and the garage prices, one each.</summary>
    public const int TruckCount = 6;
    /// <summary>The items of each outfit slot the garage prices.</summary>
    public const int ItemsPerSlot = 5;

    /// <summary>The folder it was read from.</summary>
    public required string Root { get; init; }
    public required WorldData World { get; init; }
    /// <summary>Levels by mode index, in level index order (mode 2: the job hub first, then the jobs).</summary>
    public required LevelData[][] Modes { get; init; }
    public required LoadingContent Loading { get; init; }
    public required AdUnits AdUnits { get; init; }
    /// <summary>The ad network file as shipped; the settings file's section is laid over it when the network is made.</summary>
    public required AdNetworkSettings AdNetwork { get; init; }
    /// <summary>The garage's coin prices of trucks and outfit items.</summary>
    public required PriceContent Prices { get; init; }
    /// <summary>The games the promotion panels advertise (content/promoted-games.json).</summary>
    public required Icon_URL[] PromotedGames { get; init; }

    /// <summary>The content beside the executable.</summary>
    public static GameContent LoadShipped() => Load(ContentPaths.Root);

    public static GameContent Load(string root)
    {
        // The files are read side by side: the world here, the level files and the small files on workers (a level is
        // checked against the world once both are in). A fault is still reported for the first file in the order of
        // reading one by one: world, level index, each mode's levels, then the small files.
        var small = Task.Run(() => Try(() => (
            Loading: LoadingContent.Load(Path.Combine(root, LoadingContent.FileName)),
            AdUnits: AdUnits.Load(Path.Combine(root, AdUnits.FileName)),
            AdNetwork: AdNetworkSettings.Read(Path.Combine(root, AdNetworkSettings.FileName), null),
            Prices: PriceContent.Load(Path.Combine(root, PriceContent.FileName)),
            PromotedGames: Content.PromotedGames.Load(Path.Combine(root, Content.PromotedGames.FileName)))));
        var levelFiles = Task.Run(() => ReadLevelFiles(root));
        var world = WorldLoader.Load(Path.Combine(root, "world.json"));
        var files = levelFiles.GetAwaiter().GetResult();
        files.IndexError?.Throw();
        var modes = new LevelData[ModeCount][];
        for (int m = 0; m < ModeCount; m++)
        {
            var mode = files.Modes[m];
            mode.Error?.Throw();
            var list = new LevelData[mode.Files.Length];
            for (int n = 0; n < list.Length; n++) list[n] = LevelLoader.Read(mode.Files[n].GetAwaiter().GetResult().Get(), world);
            modes[m] = list;
        }
        CheckJobs(modes[2]);
        var rest = small.GetAwaiter().GetResult().Get();
        return new GameContent
        {
            Root = root,
            World = world,
            Modes = modes,
            Loading = rest.Loading,
            AdUnits = rest.AdUnits,
            AdNetwork = rest.AdNetwork,
            Prices = rest.Prices,
            PromotedGames = rest.PromotedGames,
        };
    }

    /// <summary>A value, or the fault that came instead, to be thrown where reading one by one would have met it.</summary>
    readonly record struct Outcome<T>(T? Value, ExceptionDispatchInfo? Error)
    {
        public T Get()
        {
            Error?.Throw();
            return Value!;
        }
    }

    static Outcome<T> Try<T>(Func<T> read)
    {
        try { return new Outcome<T>(read(), null); }
        catch (Exception e) { return new Outcome<T>(default, ExceptionDispatchInfo.Capture(e)); }
    }

    sealed record ModeFiles(Task<Outcome<ContentReader>>[] Files, ExceptionDispatchInfo? Error);
    sealed record LevelFiles(ModeFiles[] Modes, ExceptionDispatchInfo? IndexError);

    // each mode's count and folder checked as before, its files then parsed on workers; the first fault stops the reading
    static LevelFiles ReadLevelFiles(string root)
    {
        var modes = new ModeFiles[ModeCount];
        int[]? counts;
        try { counts = LevelCounts(root); }
        catch (Exception e) { return new LevelFiles(modes, ExceptionDispatchInfo.Capture(e)); }
        for (int m = 0; m < ModeCount; m++)
        {
            try
            {
                var folder = Path.Combine(root, "levels", "mode" + m.ToString(CultureInfo.InvariantCulture));
                int count = counts?[m] ?? DiscoveredCount(folder);
                if (count == 0)
                    throw new ContentException(ContentPaths.Display(folder), "", "has no level (level0.json is missing)");
                CheckNothingPast(folder, count, counts != null);
                var files = new Task<Outcome<ContentReader>>[count];
                // a missing number (a deleted file, a folder in its place) is named by the file's own load
                for (int n = 0; n < count; n++)
                {
                    var path = LevelFile(folder, n);
                    files[n] = Task.Run(() => Try(() => ContentReader.Load(path)));
                }
                modes[m] = new ModeFiles(files, null);
            }
            catch (Exception e)
            {
                modes[m] = new ModeFiles([], ExceptionDispatchInfo.Capture(e));
                break;
            }
        }
        return new LevelFiles(modes, null);
    }

    /// <summary>The index of levels per mode (levels/levels.json); without it each mode's count is discovered.</summary>
    public const string LevelIndexFile = "levels.json";

    static string LevelFile(string folder, int n) =>
        Path.Combine(folder, "level" + n.ToString(CultureInfo.InvariantCulture) + ".json");

    static int[]? LevelCounts(string root)
    {
        var path = Path.Combine(root, "levels", LevelIndexFile);
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        var r = ContentReader.Load(path).AsObject();
        r.CheckFields("levelCounts");
        var items = r.ReadArray("levelCounts", ModeCount, ModeCount);
        var counts = new int[ModeCount];
        for (int m = 0; m < ModeCount; m++) counts[m] = items[m].AsInt(1, 1000);
        return counts;
    }

    // folders made before the index: level0.json, level1.json, ... up to the first number with no file
    static int DiscoveredCount(string folder)
    {
        int n = 0;
        while (File.Exists(LevelFile(folder, n))) n++;
        return n;
    }

    static int Number(string name) =>
        name.StartsWith("level", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(5, name.Length - 10), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    // a level numbered past the count is a hole in the numbering or a level the index leaves out, never ignored
    static void CheckNothingPast(string folder, int count, bool declared)
    {
        if (!Directory.Exists(folder)) return;
        int highest = -1;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
            highest = Math.Max(highest, Number(Path.GetFileName(entry)));
        if (highest < count) return;
        var past = ContentPaths.Display(LevelFile(folder, highest));
        if (declared)
            throw new ContentException(past, "", $"is past the {count} levels that levels/{LevelIndexFile} declares for this mode");
        throw new ContentException(ContentPaths.Display(LevelFile(folder, count)), "", $"file not found, while {Path.GetFileName(past)} is there: the numbering has a hole");
    }

    // the hub's "Job" volumes must lead to job levels that exist
    static void CheckJobs(LevelData[] jobMode)
    {
        var hub = jobMode[0];
        for (int i = 0; i < hub.Jobs.Length; i++)
            if (hub.Jobs[i].Level >= jobMode.Length)
                throw new ContentException(hub.File, $"jobs[{i}].level", $"names job level {hub.Jobs[i].Level}, which has no file");
    }
}
