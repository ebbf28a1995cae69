using System.Globalization;
using Haulage.Game.Ads.Network;
using Haulage.Game.CrossPromo;
using Haulage.Game.RemoteConfig;
using Haulage.Game.Scenes;

namespace Haulage.Game.Content;

/// <summary>
/// Everything the game ships as data, read and checked once per engine from one folder: the world, every level,
/// the loading screen's tips and pictures, the ad-unit identifiers, the simulated ad network's settings and the promoted games.
/// A missing or malformed file or field is a <see cref="ContentException"/> naming it.
/// </summary>
public sealed record GameContent
{
    public const int ModeCount = 3;

    /// <summary>The folder it was read from.</summary>
    public required string Root { get; init; }
    public required WorldData World { get; init; }
    /// <summary>Levels by mode index, in level index order (mode 2: the job hub first, then the jobs).</summary>
    public required LevelData[][] Modes { get; init; }
    public required LoadingContent Loading { get; init; }
    public required AdUnits AdUnits { get; init; }
    /// <summary>The ad network file as shipped; the settings file's section is laid over it when the network is made.</summary>
    public required AdNetworkSettings AdNetwork { get; init; }
    /// <summary>The games the promotion panels advertise (content/promoted-games.json).</summary>
    public required Icon_URL[] PromotedGames { get; init; }

    /// <summary>The content beside the executable.</summary>
    public static GameContent LoadShipped() => Load(ContentPaths.Root);

    public static GameContent Load(string root)
    {
        var world = WorldLoader.Load(Path.Combine(root, "world.json"));
        var modes = new LevelData[ModeCount][];
        for (int m = 0; m < ModeCount; m++)
        {
            var list = new List<LevelData>();
            for (int n = 0; ; n++)
            {
                var file = Path.Combine(root, "levels", "mode" + m.ToString(CultureInfo.InvariantCulture), "level" + n.ToString(CultureInfo.InvariantCulture) + ".json");
                if (!File.Exists(file)) break;
                list.Add(LevelLoader.Load(file, world));
            }
            if (list.Count == 0)
                throw new ContentException(ContentPaths.Display(Path.Combine(root, "levels", "mode" + m)), "", "has no level (level0.json is missing)");
            modes[m] = list.ToArray();
        }
        CheckJobs(modes[2]);
        return new GameContent
        {
            Root = root,
            World = world,
            Modes = modes,
            Loading = LoadingContent.Load(Path.Combine(root, LoadingContent.FileName)),
            AdUnits = AdUnits.Load(Path.Combine(root, AdUnits.FileName)),
            AdNetwork = AdNetworkSettings.Read(Path.Combine(root, AdNetworkSettings.FileName), null),
            PromotedGames = CrossPromo.PromotedGames.Load(Path.Combine(root, CrossPromo.PromotedGames.FileName)),
        };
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
