using Haulage.Game.Platform;

namespace Haulage.Game.Analytics;

/// <summary>
/// The analytics client libraries of this run. The boot configures them with the data folder; until then (and
/// with no folder) they keep their events in memory only. The analytics manager picks them up when it is created.
/// </summary>
public static class AnalyticsClients
{
    static readonly object Gate = new();
    static AppAnalyticsClient? _app;
    static GameAnalyticsClient? _game;

    /// <summary>Opens analytics-app.jsonl and analytics-game.jsonl in the data folder (none: memory only).</summary>
    public static void Configure(string? dataDir)
    {
        lock (Gate)
        {
            _app?.Dispose();
            _game?.Dispose();
            _app = new AppAnalyticsClient(dataDir, ReportError);
            _game = new GameAnalyticsClient(dataDir, ReportError);
        }
    }

    public static AppAnalyticsClient App
    {
        get { lock (Gate) return _app ??= new AppAnalyticsClient(null); }
    }

    public static GameAnalyticsClient Game
    {
        get { lock (Gate) return _game ??= new GameAnalyticsClient(null); }
    }

    static void ReportError(string line)
    {
        if (Services.HasEngine) Services.Log.Error(line);
        else Console.Error.WriteLine(line);
    }
}
