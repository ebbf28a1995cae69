using Haulage.Game.Content;
using Haulage.Game.Services;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Services;

public sealed class GameSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("haulage-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("""{ "remoteconfig": { "address": "http://127.0.0.1:1/" } }""", "remoteconfig")]
    [InlineData("""{ "adNetwork": {}, "ads": {} }""", "ads")]
    [InlineData("""{ "attribution": {}, "attribution": {} }""", "attribution")]
    public void A_section_the_game_does_not_know_is_refused_naming_it(string json, string section)
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<ContentException>(() => GameSettings.Load(file));
        Assert.Equal(section, e.Field);
        Assert.Throws<ContentException>(() => GameSettings.Parse(json, "settings.json"));
    }

    [Fact]
    public void Every_known_section_is_accepted()
    {
        var s = GameSettings.Parse("""{ "remoteConfig": {}, "adNetwork": {}, "attribution": {} }""", "settings.json");
        Assert.NotNull(s.Section("adNetwork"));
    }

    [Theory]
    [InlineData("{ }", false)]
    [InlineData("""{ "display": {} }""", false)]
    [InlineData("""{ "display": { "quality": "high" } }""", false)]
    [InlineData("""{ "display": { "showFps": false } }""", false)]
    [InlineData("""{ "display": { "showFps": true } }""", true)]
    public void The_display_section_says_whether_the_frame_rate_shows(string json, bool shown) =>
        Assert.Equal(shown, Boot.ReadShowFps(GameSettings.Parse(json, "settings.json")));

    [Theory]
    [InlineData("""{ "display": { "showFPS": true } }""", "showFPS")]
    [InlineData("""{ "display": { "showFps": "yes" } }""", "showFps")]
    public void A_wrong_display_field_is_refused_naming_it(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => Boot.ReadShowFps(GameSettings.Parse(json, "settings.json")));
        Assert.Contains(field, e.Message);
    }

    [Theory]
    [InlineData("{ }", DisplayQuality.Default)]
    [InlineData("""{ "display": { "showFps": true } }""", DisplayQuality.Default)]
    [InlineData("""{ "display": { "quality": "default" } }""", DisplayQuality.Default)]
    [InlineData("""{ "display": { "quality": "high", "showFps": false } }""", DisplayQuality.High)]
    public void The_display_section_chooses_the_picture_quality(string json, DisplayQuality quality) =>
        Assert.Equal(quality, GameSettings.ReadQuality(GameSettings.Parse(json, "settings.json")));

    [Theory]
    [InlineData("""{ "display": { "quality": "ultra" } }""", "got \"ultra\"")]
    [InlineData("""{ "display": { "quality": "High" } }""", "got \"High\"")]
    [InlineData("""{ "display": { "quality": 1 } }""", "must be a text")]
    public void A_quality_other_than_default_or_high_stops_the_start_naming_the_field(string json, string problem)
    {
        var settings = GameSettings.Parse(json, "settings.json");
        var e = Assert.Throws<ContentException>(() => Boot.CheckSettings(settings, Shipped.Content));
        Assert.Contains("display.quality", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_settings_file_past_its_cap_is_refused_without_reading_it_all()
    {
        var big = Path.Combine(_dir, "big.json");
        File.WriteAllText(big, "{ \"remoteConfig\": { \"address\": \"" + new string('x', BoundedRead.SettingsCapBytes) + "\" } }");
        foreach (var file in new[] { big, "/dev/zero" })
        {
            var e = Assert.Throws<ContentException>(() => GameSettings.Load(file));
            Assert.Contains("larger than 1 MiB", e.Message);
        }
    }
}
