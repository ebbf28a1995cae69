namespace Haulage.Game.Analytics;

/// <summary>Status of a level-progression event.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The game-analytics service as the game reaches it: design events by id and level progression.</summary>
public interface IGameAnalyticsClient
{
    void Initialize();
    void NewDesignEvent(string eventId);
    void NewProgressionEvent(ProgressionStatus status, string progression);
}

/// <summary>
/// One call the game-analytics client received. Kind: "init", "design" (Id is the event id) or
/// "progression" (Id is the progression name, Status its status).
/// </summary>
public sealed record GameAnalyticsRecord(long Sequence, DateTime Time, string Kind, string Id, ProgressionStatus? Status)
{
    /// <summary>The design event id or progression name, under the name the app records use.</summary>
    public string Name => Id;
}

/// <summary>
/// Stand-in for the game-analytics client library: appends every call to analytics-game.jsonl in the data folder
/// and keeps the last ones in memory.
/// </summary>
public sealed class GameAnalyticsClient : IGameAnalyticsClient, IDisposable
{
    public const string FileName = "analytics-game.jsonl";

    readonly JsonLinesFile _file;
    readonly RecentRecords<GameAnalyticsRecord> _recent;

    readonly RecordSequence _sequence;

    public GameAnalyticsClient(string? dataDir, Action<string>? onError = null, TimeProvider? time = null, int keep = 512, RecordSequence? sequence = null)
    {
        _sequence = sequence ?? new RecordSequence();
        _file = new JsonLinesFile(dataDir, FileName, onError, time);
        _recent = new RecentRecords<GameAnalyticsRecord>(keep);
    }

    public bool Initialized { get; private set; }

    public string? FilePath => _file.Path;

    /// <summary>The last calls received, oldest first.</summary>
    public GameAnalyticsRecord[] Recent => _recent.Snapshot();

    public void Initialize()
    {
        Initialized = true;
        Record("init", "", null);
    }

    public void NewDesignEvent(string eventId) => Record("design", eventId, null);

    public void NewProgressionEvent(ProgressionStatus status, string progression) => Record("progression", progression, status);

    void Record(string kind, string id, ProgressionStatus? status)
    {
        var r = new GameAnalyticsRecord(_sequence.Next(), _file.UtcNow, kind, id, status);
        _recent.Add(r);
        _file.Append(r.Time, r, static (w, r) =>
        {
            w.WriteString("type", r.Kind);
            if (r.Kind == "design") w.WriteString("id", r.Id);
            else if (r.Kind == "progression")
            {
                w.WriteString("status", StatusText(r.Status!.Value));
                w.WriteString("progression", r.Id);
            }
        });
    }

    static string StatusText(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Complete => "Complete",
        _ => "Fail",
    };

    public void Dispose() => _file.Dispose();
}
