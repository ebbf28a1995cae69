using Haulage.Engine;
using Haulage.Game.Services;

namespace Haulage.Game.Analytics;

/// <summary>
/// The attribution client of one game and its app keys, owned by its engine's services. The keys come from the
/// settings file's "attribution" section ("appKey_android", "appKey_ios") and are never logged. With a data
/// folder reports go to attribution.jsonl there; without one they stay in memory.
/// </summary>
public sealed class Attribution : IDisposable
{
    public const string SectionName = "attribution";

    /// <summary>Opens the client and reads the keys. A malformed section is a ContentException.</summary>
    public Attribution(string? dataDir, GameSettings settings, Log log, RecordSequence? sequence = null)
    {
        (AndroidAppKey, IosAppKey) = ReadKeys(settings);
        Client = new AttributionClient(dataDir, log.Error, sequence: sequence);
    }

    /// <summary>The section's keys (null without the section); a malformed section is a ContentException naming the field, never a key.</summary>
    public static (string? Android, string? Ios) ReadKeys(GameSettings settings)
    {
        var section = settings.Section(SectionName);
        if (section == null) return (null, null);
        section.CheckFields("appKey_android", "appKey_ios");
        return (section.OptionalSecret("appKey_android", ""), section.OptionalSecret("appKey_ios", ""));
    }

    public AttributionClient Client { get; }
    internal string? AndroidAppKey { get; }
    internal string? IosAppKey { get; }

    public void Dispose() => Client.Dispose();
}
