/*
 * Follows an ad's paid event from AttributionCallScript into the attribution client, its file and
 * the engine log. Start installs the game with the given settings text, adds the script to a scene
 * object and steps the host; a test then calls HandleAdPaidEvent itself and reads what came out.
 * The host and the data folder are instance fields, and xUnit makes a new instance for each test
 * case, so no reports carry over. The last test skips Start, because there the install itself has
 * to fail.
 */
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Services;

namespace Haulage.Game.Tests.Analytics;

public sealed class AttributionTests : IDisposable
{
    readonly HeadlessHost _host = new(new MemoryKeyValueStore());
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haulage-attribution-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The engine is shut down before its data folder is deleted. An IOException from the delete is
    /// swallowed, so a file still in use leaves a folder behind instead of failing the test.
    /// </summary>
    public void Dispose()
    {
        _host.Engine.Dispose();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The default "{}" has no attribution section, so a plain Start() is the case without a key.
    /// The step gives the new script its start before a test uses it.
    /// </summary>
    AttributionCallScript Start(string settingsJson = "{}")
    {
        _host.Engine.InstallGame(GameSettings.Parse(settingsJson, "settings.json"), null, _dir);
        var s = _host.Engine.CreateObject("Attribution").AddComponent<AttributionCallScript>();
        _host.Step();
        return s;
    }

    static ResponseInfo Served() => new("r1", new AdapterResponseInfo
    {
        AdSourceName = "Simulated Ad Network",
        AdSourceId = "sim-network",
        AdSourceInstanceId = "unit/inter0",
    });

    string[] FileLines() => File.ReadAllLines(Path.Combine(_dir, AttributionClient.FileName));

    /// <summary>
    /// Micro-units are millionths of the currency and eCPM is per thousand impressions, so the
    /// value is divided by 1,000: 1500 micros are 0.0015 USD for one ad, or 1.5 per thousand. Zero
    /// is still reported.
    /// </summary>
    [Theory]
    [InlineData(1500L, 1.5)]
    [InlineData(0L, 0.0)]
    [InlineData(4_500_000L, 4500.0)]
    public void A_paid_value_in_micro_units_is_reported_as_eCPM_in_one_line(long micros, double ecpm)
    {
        var script = Start();
        script.HandleAdPaidEvent(new AdValue { Value = micros, CurrencyCode = "USD" }, AdType.Interstitial, 3, Served());

        var report = Assert.Single(_host.Engine.Game().Attribution.Client.Recent, r => r.Kind == "ad_impression").Report!;
        Assert.Equal(new AdImpressionReport("Simulated Ad Network", "admob", "unit/inter0", "sim-network", 3, ecpm, "USD", true), report);
        var line = Assert.Single(FileLines(), l => l.Contains("\"ad_impression\""));
        // The expected number is formatted with the invariant culture, so a machine that writes
        // 1,5 still looks for 1.5.
        Assert.Contains($"\"ecpm\":{ecpm.ToString(System.Globalization.CultureInfo.InvariantCulture)}", line);
        Assert.Contains("\"adType\":3", line);
        Assert.Contains("\"mediationPlatform\":\"admob\"", line);
    }

    [Fact]
    public void A_paid_value_without_its_ads_response_is_not_reported()
    {
        var script = Start();
        // The response can be lacking in two ways: no ResponseInfo at all, or one without the
        // adapter details that name the ad source.
        script.HandleAdPaidEvent(new AdValue { Value = 10 }, AdType.Banner, 5, null);
        script.HandleAdPaidEvent(new AdValue { Value = 10 }, AdType.Banner, 5, new ResponseInfo("r", null));
        Assert.DoesNotContain(_host.Engine.Game().Attribution.Client.Recent, r => r.Kind == "ad_impression");
    }

    [Fact]
    public void A_second_copy_in_a_later_scene_does_not_replace_the_registered_one()
    {
        var first = Start();
        var second = _host.Engine.CreateObject("Attribution2").AddComponent<AttributionCallScript>();
        _host.Step();
        Assert.Same(first, AttributionCallScript.instance);
        Assert.NotSame(first, second);
        Assert.True(first.Object.DontDestroyOnLoad);
    }

    [Fact]
    public void App_keys_come_from_the_settings_and_are_never_written_to_the_log_or_the_file()
    {
        // The iOS key contains the Android one, so a search for this one text finds a leak of
        // either.
        const string key = "k-7f3a9c-secret";
        var script = Start("{\"attribution\": {\"appKey_android\": \"" + key + "\", \"appKey_ios\": \"ios-" + key + "\"}}");
        script.HandleAdPaidEvent(new AdValue { Value = 1500 }, AdType.Interstitial, 3, Served());
        // The answer is logged from a worker, so the test waits for it; searching the log sooner
        // could miss a key in that line.
        Assert.True(SpinWait.SpinUntil(() => _host.Engine.Log.Lines.Any(l => l.Text.StartsWith("attribution: attribution data", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)), "the attribution service's worker never answered");

        Assert.True(_host.Engine.Game().Attribution.Client.KeySet);
        Assert.DoesNotContain(_host.Engine.Log.Lines, l => l.Text.Contains(key));
        Assert.DoesNotContain(_host.Engine.Log.Lines, l => l.Text == AttributionCallScript.NoKeyLine);
        Assert.All(FileLines(), l => Assert.DoesNotContain(key, l));
        Assert.Contains(FileLines(), l => l.Contains("\"appKeySet\":true"));
    }

    [Fact]
    public void Without_a_key_reports_are_still_kept_and_one_line_says_no_key_is_set()
    {
        var script = Start();
        script.HandleAdPaidEvent(new AdValue { Value = 1500 }, AdType.Interstitial, 3, Served());
        Assert.Equal(1, _host.Engine.Log.Count(AttributionCallScript.NoKeyLine));
        Assert.Contains(FileLines(), l => l.Contains("\"ad_impression\"") && l.Contains("\"appKeySet\":false"));
    }

    /// <summary>
    /// The key is given as a number, a list and an object. All hold the same digits, which the
    /// message must not repeat.
    /// </summary>
    [Theory]
    [InlineData("""{"attribution": {"appKey_android": 123456789}}""", "attribution.appKey_android")]
    [InlineData("""{"attribution": {"appKey_ios": ["123456789"]}}""", "attribution.appKey_ios")]
    [InlineData("""{"attribution": {"appKey_ios": {"key": "123456789"}}}""", "attribution.appKey_ios")]
    public void A_malformed_attribution_section_stops_start_up_naming_the_field_but_never_the_key(string json, string field)
    {
        // Parsing stands outside the Throws: the settings must be read without complaint and be
        // refused only at install.
        var settings = GameSettings.Parse(json, "my-settings.json");
        var e = Assert.Throws<ContentException>(() => _host.Engine.InstallGame(settings, null, _dir));
        Assert.Equal("my-settings.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.DoesNotContain("123456789", e.Message);
    }
}
