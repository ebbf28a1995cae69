using Haulage.Engine;
using Haulage.Game.Platform;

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
        var section = settings.Section(SectionName);
        if (section != null)
        {
            section.CheckFields("appKey_android", "appKey_ios");
            AndroidAppKey = section.OptionalString("appKey_android", "");
            IosAppKey = section.OptionalString("appKey_ios", "");
        }
        Client = new AttributionClient(dataDir, log.Error, sequence: sequence);
    }

    public AttributionClient Client { get; }
    internal string? AndroidAppKey { get; }
    internal string? IosAppKey { get; }

    public void Dispose() => Client.Dispose();
}
