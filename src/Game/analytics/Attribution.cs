using Haulage.Game.Platform;

namespace Haulage.Game.Analytics;

/// <summary>
/// The attribution client of this run and its app keys. The boot configures it with the data folder after the
/// settings file is loaded; the keys come from the settings' "attribution" section ("appKey_android",
/// "appKey_ios") and are never logged. Until configured (and with no folder) reports stay in memory.
/// </summary>
public static class Attribution
{
    public const string SectionName = "attribution";

    static readonly object Gate = new();
    static AttributionClient? _client;
    static string? _androidKey, _iosKey;

    /// <summary>Opens attribution.jsonl in the data folder and reads the keys. A malformed section is a ContentException.</summary>
    public static void Configure(string? dataDir)
    {
        var section = GameSettings.Current.Section(SectionName);
        string? android = null, ios = null;
        if (section != null)
        {
            section.CheckFields("appKey_android", "appKey_ios");
            android = section.OptionalString("appKey_android", "");
            ios = section.OptionalString("appKey_ios", "");
        }
        lock (Gate)
        {
            _client?.Dispose();
            _client = new AttributionClient(dataDir, ReportError);
            _androidKey = android;
            _iosKey = ios;
        }
    }

    public static AttributionClient Client
    {
        get { lock (Gate) return _client ??= new AttributionClient(null); }
    }

    internal static string? AndroidAppKey
    {
        get { lock (Gate) return _androidKey; }
    }

    internal static string? IosAppKey
    {
        get { lock (Gate) return _iosKey; }
    }

    static void ReportError(string line)
    {
        if (Services.HasEngine) Services.Log.Error(line);
        else Console.Error.WriteLine(line);
    }
}
