using Haulage.Engine;

namespace Haulage.Game.Analytics;

/// <summary>
/// The analytics client libraries of one game, owned by its engine's services. With a data folder they append
/// to analytics-app.jsonl and analytics-game.jsonl there; without one they keep their events in memory only.
/// The analytics manager picks them up when it is created.
/// </summary>
public sealed class AnalyticsClients : IDisposable
{
    public AnalyticsClients(string? dataDir, Log log, RecordSequence? sequence = null)
    {
        App = new AppAnalyticsClient(dataDir, log.Error, sequence: sequence);
        Game = new GameAnalyticsClient(dataDir, log.Error, sequence: sequence);
    }

    public AppAnalyticsClient App { get; }
    public GameAnalyticsClient Game { get; }

    public void Dispose()
    {
        App.Dispose();
        Game.Dispose();
    }
}
