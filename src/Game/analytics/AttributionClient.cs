using System.Text.Json;

namespace Haulage.Game.Analytics;

/// <summary>Options of the attribution service's initialisation.</summary>
public sealed class AttributionConfig
{
    public bool EnableLog { get; set; }
    public Action<int, Dictionary<string, object>>? AttributionCallback { get; set; }
    public Action<int>? InitCompletedCallback { get; set; }
}

/// <summary>The service's remote-configuration options.</summary>
public sealed class AttributionRemoteConfig
{
    public bool Enabled { get; set; }
}

/// <summary>One ad-impression report with its revenue as eCPM (currency units per thousand impressions).</summary>
public sealed record AdImpressionReport(
    string AdPlatform, string MediationPlatform, string AdAppId, string AdId, int AdType, double Ecpm, string Currency,
    bool Rendered, IReadOnlyDictionary<string, string>? CustomProperties = null, string? CheckId = null);

/// <summary>
/// One call the attribution client received. Kind: "preinit", "init", "ad_impression", or a sample kind.
/// <see cref="KeySet"/> tells whether an app key was in force; the key itself is never kept.
/// </summary>
public sealed record AttributionRecord(
    long Sequence, DateTime Time, string Kind, string Name, AdImpressionReport? Report, bool KeySet, int ThreadId);

/// <summary>
/// Stand-in for the attribution service's client library: appends every call to attribution.jsonl in the data
/// folder and keeps the last ones in memory. App keys decide nothing here but whether reports carry a key, and
/// are never written anywhere.
/// </summary>
public sealed class AttributionClient : IDisposable
{
    public const string FileName = "attribution.jsonl";

    readonly JsonLinesFile _file;
    readonly RecentRecords<AttributionRecord> _recent;
    volatile bool _keySet;

    readonly RecordSequence _sequence;

    public AttributionClient(string? dataDir, Action<string>? onError = null, TimeProvider? time = null, int keep = 512, RecordSequence? sequence = null)
    {
        _sequence = sequence ?? new RecordSequence();
        _file = new JsonLinesFile(dataDir, FileName, onError, time);
        _recent = new RecentRecords<AttributionRecord>(keep);
    }

    public string? FilePath => _file.Path;
    public bool Initialized { get; private set; }
    /// <summary>An app key was given at initialisation.</summary>
    public bool KeySet => _keySet;

    public AttributionRecord[] Recent => _recent.Snapshot();

    public void PreInit(string? appKey)
    {
        _keySet = !string.IsNullOrEmpty(appKey);
        Record("preinit", "preinit", null);
    }

    /// <summary>Initialises the service; the two callbacks come on a worker thread.</summary>
    public Task Init(string? appKey, AttributionConfig config, AttributionRemoteConfig remote)
    {
        _keySet = !string.IsNullOrEmpty(appKey);
        Initialized = true;
        Record("init", remote.Enabled ? "remote-config-on" : "remote-config-off", null);
        bool keySet = _keySet;
        return Task.Run(() =>
        {
            config.InitCompletedCallback?.Invoke(keySet ? 0 : 1);
            if (keySet)
                config.AttributionCallback?.Invoke(0, new Dictionary<string, object> { ["network"] = "organic", ["campaign"] = "" });
            else
                config.AttributionCallback?.Invoke(1, new Dictionary<string, object>());
        });
    }

    public void TrackAdImpression(AdImpressionReport report) => Record("ad_impression", report.AdPlatform, report);

    /// <summary>Any other event kind (samples: "ad_click", "register", "login", "user_set", …).</summary>
    public void Track(string kind, string name) => Record(kind, name, null);

    void Record(string kind, string name, AdImpressionReport? report)
    {
        var r = new AttributionRecord(_sequence.Next(), _file.UtcNow, kind, name, report, _keySet,
            Environment.CurrentManagedThreadId);
        _recent.Add(r);
        _file.Append(r.Time, r, static (w, r) =>
        {
            w.WriteString("type", r.Kind);
            w.WriteBoolean("appKeySet", r.KeySet);
            if (r.Report is { } a)
            {
                w.WriteString("adPlatform", a.AdPlatform);
                w.WriteString("mediationPlatform", a.MediationPlatform);
                w.WriteString("adAppId", a.AdAppId);
                w.WriteString("adId", a.AdId);
                w.WriteNumber("adType", a.AdType);
                w.WriteNumber("ecpm", a.Ecpm);
                w.WriteString("currency", a.Currency);
                w.WriteBoolean("rendered", a.Rendered);
                if (a.CustomProperties != null)
                {
                    w.WriteStartObject("customProperties");
                    foreach (var (k, v) in a.CustomProperties) w.WriteString(k, v);
                    w.WriteEndObject();
                }
                if (a.CheckId != null) w.WriteString("checkId", a.CheckId);
            }
            else w.WriteString("name", r.Name);
        });
    }

    public void Dispose() => _file.Dispose();
}
