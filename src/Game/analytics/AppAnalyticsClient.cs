using System.Text.Json;

namespace Haulage.Game.Analytics;

/// <summary>Result of the app-analytics client's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The app-analytics client's default application handle.</summary>
public sealed class AppAnalyticsApp
{
    public AppAnalyticsApp(string name) => Name = name;
    public string Name { get; }
}

/// <summary>The app-analytics service as the game reaches it: named events with no or one text parameter.</summary>
public interface IAppAnalyticsClient
{
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    /// <summary>Checks and fixes the client's dependencies; completes on a worker thread, never on the caller's.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    AppAnalyticsApp DefaultInstance { get; }
    void SetAnalyticsCollectionEnabled(bool enabled);
}

/// <summary>
/// One call the app-analytics client received. Kind: "event" (Name, and the parameter when there is one),
/// "dependencies" (Name is the status), "collection" (Name is "enabled" or "disabled").
/// </summary>
public sealed record AppAnalyticsRecord(
    long Sequence, DateTime Time, string Kind, string Name, string? ParameterName, string? ParameterValue, int ThreadId);

/// <summary>
/// Stand-in for the app-analytics client library: appends every call to analytics-app.jsonl in the data folder
/// and keeps the last ones in memory.
/// </summary>
public sealed class AppAnalyticsClient : IAppAnalyticsClient, IDisposable
{
    public const string FileName = "analytics-app.jsonl";

    readonly JsonLinesFile _file;
    readonly RecentRecords<AppAnalyticsRecord> _recent;

    readonly RecordSequence _sequence;

    public AppAnalyticsClient(string? dataDir, Action<string>? onError = null, TimeProvider? time = null, int keep = 512, RecordSequence? sequence = null)
    {
        _sequence = sequence ?? new RecordSequence();
        _file = new JsonLinesFile(dataDir, FileName, onError, time);
        _recent = new RecentRecords<AppAnalyticsRecord>(keep);
    }

    /// <summary>What the dependency check reports; the real library answers "available" on a healthy device.</summary>
    public DependencyStatus DependencyResult { get; set; } = DependencyStatus.Available;

    /// <summary>How long the dependency check takes.</summary>
    public TimeSpan DependencyLatency { get; set; } = TimeSpan.Zero;

    public bool CollectionEnabled { get; private set; }

    public AppAnalyticsApp DefaultInstance { get; } = new("[DEFAULT]");

    public string? FilePath => _file.Path;

    /// <summary>The last calls received, oldest first.</summary>
    public AppAnalyticsRecord[] Recent => _recent.Snapshot();

    public void LogEvent(string name) => Record("event", name, null, null);

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Record("event", name, parameterName, parameterValue);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var result = DependencyResult;
        var latency = DependencyLatency;
        return Task.Run(async () =>
        {
            if (latency > TimeSpan.Zero) await Task.Delay(latency).ConfigureAwait(false);
            Record("dependencies", result.ToString(), null, null);
            return result;
        });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Record("collection", enabled ? "enabled" : "disabled", null, null);
    }

    void Record(string kind, string name, string? parameterName, string? parameterValue)
    {
        var r = new AppAnalyticsRecord(_sequence.Next(), _file.UtcNow, kind, name, parameterName, parameterValue,
            Environment.CurrentManagedThreadId);
        _recent.Add(r);
        _file.Append(r.Time, r, static (w, r) =>
        {
            w.WriteString("type", r.Kind);
            switch (r.Kind)
            {
                case "event":
                    w.WriteString("name", r.Name);
                    if (r.ParameterName != null)
                    {
                        w.WriteStartObject("params");
                        w.WriteString(r.ParameterName, r.ParameterValue);
                        w.WriteEndObject();
                    }
                    break;
                case "dependencies":
                    w.WriteString("status", r.Name);
                    break;
                default:
                    w.WriteBoolean("enabled", r.Name == "enabled");
                    break;
            }
        });
    }

    public void Dispose() => _file.Dispose();
}
