using System.Globalization;
using Haulage.Game.Content;

namespace Haulage.Game.Scenes;

/// <summary>The world and every level, read and checked once at start-up.</summary>
public sealed class GameContent
{
    public const int ModeCount = 3;

    public required WorldData World { get; init; }
    /// <summary>Levels by mode index, in level index order (mode 2: the job hub first, then the jobs).</summary>
    public required LevelData[][] Modes { get; init; }

    public static GameContent Load(string? root = null)
    {
        root ??= ContentPaths.Root;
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
        return new GameContent { World = world, Modes = modes };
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
