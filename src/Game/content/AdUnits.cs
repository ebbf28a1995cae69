/*
 * Turns the advertising JSON into one checked, init-only object. Load and Parse differ only in
 * where the text comes from; both hand a ContentReader to Read, which checks field names first and
 * then converts each value. Every field is required, so a missing, null, empty, unknown or
 * repeated one ends in a ContentException and no partly filled object is returned.
 */
using Haulage.Game.Ads.Network;

namespace Haulage.Game.Content;

/// <summary>The alternative store build's unit identifiers (content/ad-units.json, "Amazonids").</summary>
public sealed record AmazonUnitIds(
    bool BuildForAmazon,
    string Amazon_APPOPEN,
    string Amazon_Banner,
    string Amazon_RectBanner,
    string Amazon_Inter,
    string Amazon_InterLoop,
    string Amazon_Reward,
    string Amazon_RewardedInter);

/// <summary>The ad-unit identifiers and banner positions of the advertising tree (content/ad-units.json).</summary>
public sealed class AdUnits
{
    public const string FileName = "ad-units.json";

    /// <summary>
    /// Serves twice in Read, as allowed names and as the list of texts to fetch, so a name added
    /// here becomes mandatory in the JSON.
    /// </summary>
    static readonly string[] IdFields =
    {
        "Admob_AppId", "Admob_BannerID", "Admob_BannerHighID", "Admob_InterstitialID", "Admob_InterstitialID1",
        "Admob_InterstitialID2", "Admob_InterstitialLoopID", "Admob_AppOpenID", "Admob_InterRewardedID",
        "Admob_RewardedID", "Admob_RectBannerID", "Admob_RectInterLeft", "Admob_RectInterRight",
    };

    /// <summary>
    /// Only permits these names; Read fetches each by its own literal, so a name added here alone
    /// would be accepted and ignored.
    /// </summary>
    static readonly string[] OtherFields = { "Admob_bannerPosition", "Admob_RectbannerPosition", "isPortraitGame", "Amazonids" };

    static readonly string[] AmazonFields =
    {
        "BuildForAmazon", "Amazon_APPOPEN", "Amazon_Banner", "Amazon_RectBanner", "Amazon_Inter",
        "Amazon_InterLoop", "Amazon_Reward", "Amazon_RewardedInter",
    };

    /// <summary>Unit identifiers by field name of the configuration component.</summary>
    public required IReadOnlyDictionary<string, string> Ids { get; init; }
    public AdPosition Admob_bannerPosition { get; init; }
    public AdPosition Admob_RectbannerPosition { get; init; }
    public bool isPortraitGame { get; init; }
    public required AmazonUnitIds Amazon { get; init; }

    public static AdUnits Load(string path) => Read(ContentReader.Load(path));

    public static AdUnits Parse(string json, string file) => Read(ContentReader.Parse(json, file));

    static AdUnits Read(ContentReader root)
    {
        root.AsObject();
        // Runs before any value is read, so a misspelt "Admob_BannerId" is reported as unknown
        // rather than "Admob_BannerID" as missing.
        root.CheckFields([.. IdFields, .. OtherFields]);
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in IdFields) ids[f] = root.Field(f).AsString(allowEmpty: false);
        var a = root.ReadObject("Amazonids");
        a.CheckFields(AmazonFields);
        // Arguments are positional and seven are strings, so a swapped pair would still compile;
        // keep the record's order.
        var amazon = new AmazonUnitIds(
            a.Field("BuildForAmazon").AsBool(),
            a.Field("Amazon_APPOPEN").AsString(false),
            a.Field("Amazon_Banner").AsString(false),
            a.Field("Amazon_RectBanner").AsString(false),
            a.Field("Amazon_Inter").AsString(false),
            a.Field("Amazon_InterLoop").AsString(false),
            a.Field("Amazon_Reward").AsString(false),
            a.Field("Amazon_RewardedInter").AsString(false));
        return new AdUnits
        {
            Ids = ids,
            Admob_bannerPosition = root.Field("Admob_bannerPosition").AsEnum<AdPosition>(),
            Admob_RectbannerPosition = root.Field("Admob_RectbannerPosition").AsEnum<AdPosition>(),
            isPortraitGame = root.Field("isPortraitGame").AsBool(),
            Amazon = amazon,
        };
    }
}
