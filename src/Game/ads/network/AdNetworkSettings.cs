using Haulage.Game.Content;

namespace Haulage.Game.Ads.Network;

/// <summary>How the simulated network serves one format.</summary>
public sealed record AdFormatSettings
{
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;
    /// <summary>Real seconds between a load request and its result.</summary>
    public double LatencySeconds { get; init; }
    /// <summary>Revenue per thousand impressions in USD; one impression pays eCPM × 1000 micro-units.</summary>
    public double EcpmUsd { get; init; }
    /// <summary>Share of shows that fail instead of opening, 0 to 1.</summary>
    public double ShowFailureRate { get; init; }
    /// <summary>Real seconds a full-screen ad counts down; a rewarded ad earns its reward at the end.</summary>
    public double CountdownSeconds { get; init; }

    /// <summary>Micro-units one impression pays.</summary>
    public long MicrosPerImpression => (long)Math.Round(EcpmUsd * 1000.0);
}

/// <summary>
/// Settings of the simulated ad network: content/ad-network.json, with the "adNetwork" section of the settings
/// file laid over it field by field. A malformed file or field stops start-up with a ContentException naming
/// the file and the field.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ad-network.json";
    public const string SectionName = "adNetwork";

    static readonly string[] FormatKeys =
        { "banner", "mediumRectangle", "interstitial", "rewarded", "rewardedInterstitial", "appOpen" };
    static readonly string[] FormatFields =
        { "fillRate", "latencySeconds", "ecpmUsd", "showFailureRate", "countdownSeconds" };

    readonly AdFormatSettings[] _formats;

    /// <summary>Seed of the network's own random draws; none: the engine's seed.</summary>
    public int? Seed { get; }

    AdNetworkSettings(AdFormatSettings[] formats, int? seed)
    {
        _formats = formats;
        Seed = seed;
    }

    public AdFormatSettings this[AdFormat format] => _formats[(int)format];

    /// <summary>A copy with one format changed (tests).</summary>
    public AdNetworkSettings With(AdFormat format, AdFormatSettings settings)
    {
        var f = (AdFormatSettings[])_formats.Clone();
        f[(int)format] = settings;
        return new AdNetworkSettings(f, Seed);
    }

    /// <summary>A copy with every format changed (tests).</summary>
    public AdNetworkSettings WithAll(Func<AdFormatSettings, AdFormatSettings> change)
    {
        var f = new AdFormatSettings[_formats.Length];
        for (int i = 0; i < f.Length; i++) f[i] = change(_formats[i]);
        return new AdNetworkSettings(f, Seed);
    }

    /// <summary>Every load fills at once, nothing fails to show, no countdown; notifications still come from the pool.</summary>
    public static AdNetworkSettings Deterministic(double ecpmUsd = 1.0) =>
        new(Enumerable.Range(0, FormatKeys.Length)
            .Select(_ => new AdFormatSettings { FillRate = 1, LatencySeconds = 0, EcpmUsd = ecpmUsd }).ToArray(), 1);

    /// <summary>Reads a network file and lays an override section (a settings file's) over it.</summary>
    public static AdNetworkSettings Read(string path, ContentReader? overrides) =>
        Parse(ContentReader.Load(path), overrides);

    /// <summary>Parses network settings text (every format required) and an optional override section.</summary>
    public static AdNetworkSettings Parse(ContentReader file, ContentReader? overrides)
    {
        file.AsObject();
        file.CheckFields("seed", "formats");
        int? seed = file.Has("seed") ? file.ReadInt("seed") : null;
        var formats = file.ReadObject("formats");
        formats.CheckFields(FormatKeys);
        var result = new AdFormatSettings[FormatKeys.Length];
        for (int i = 0; i < FormatKeys.Length; i++) result[i] = ReadFormat(formats.ReadObject(FormatKeys[i]), null);
        return new AdNetworkSettings(result, seed).With(overrides);
    }

    /// <summary>
    /// These settings with a settings file's "adNetwork" section laid over them field by field (none: unchanged).
    /// A malformed section is a ContentException naming the settings file and the field.
    /// </summary>
    public AdNetworkSettings With(ContentReader? overrides)
    {
        if (overrides == null) return this;
        overrides.CheckFields("seed", "formats");
        int? seed = overrides.Has("seed") ? overrides.ReadInt("seed") : Seed;
        var result = (AdFormatSettings[])_formats.Clone();
        var over = overrides.OptionalObject("formats");
        if (over != null)
        {
            over.CheckFields(FormatKeys);
            for (int i = 0; i < FormatKeys.Length; i++)
            {
                var f = over.OptionalObject(FormatKeys[i]);
                if (f != null) result[i] = ReadFormat(f, result[i]);
            }
        }
        return new AdNetworkSettings(result, seed);
    }

    static AdFormatSettings ReadFormat(ContentReader r, AdFormatSettings? basis)
    {
        r.CheckFields(FormatFields);
        if (basis == null)
            return new AdFormatSettings
            {
                FillRate = r.ReadFloat("fillRate", 0, 1),
                LatencySeconds = r.ReadFloat("latencySeconds", 0, 60),
                EcpmUsd = r.ReadFloat("ecpmUsd", 0, 1000),
                ShowFailureRate = r.ReadFloat("showFailureRate", 0, 1),
                CountdownSeconds = r.OptionalFloat("countdownSeconds", 0, 0, 120),
            };
        return new AdFormatSettings
        {
            FillRate = r.OptionalFloat("fillRate", (float)basis.FillRate, 0, 1),
            LatencySeconds = r.OptionalFloat("latencySeconds", (float)basis.LatencySeconds, 0, 60),
            EcpmUsd = r.OptionalFloat("ecpmUsd", (float)basis.EcpmUsd, 0, 1000),
            ShowFailureRate = r.OptionalFloat("showFailureRate", (float)basis.ShowFailureRate, 0, 1),
            CountdownSeconds = r.OptionalFloat("countdownSeconds", (float)basis.CountdownSeconds, 0, 120),
        };
    }
}
