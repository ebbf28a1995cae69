/*
 * Checks how the settings file is read and refused: unknown or repeated sections, wrong field
 * names and values, broken JSON, and files that must not be read to the end. Parse takes text and
 * Load takes a path, and both throw ContentException for a bad section. Fields inside a section
 * are judged later, when ReadShowFps, ReadQuality or CheckSettings looks at them. Messages must
 * lead the reader to the place of a fault without repeating the value found there.
 */
using Haulage.Game.Content;
using Haulage.Game.Services;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Services;

public sealed class GameSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("haulage-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The three rows are a known name in the wrong case, a name that is not known at all, and a
    /// known section given twice. Names are compared with case, and a repeat is refused instead of
    /// letting one of the two win.
    /// </summary>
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
        // The same text is refused without a file, so the check belongs to the parsing and not
        // only to the loading.
        Assert.Throws<ContentException>(() => GameSettings.Parse(json, "settings.json"));
    }

    [Fact]
    public void Every_known_section_is_accepted()
    {
        var s = GameSettings.Parse("""{ "remoteConfig": {}, "adNetwork": {}, "attribution": {} }""", "settings.json");
        Assert.NotNull(s.Section("adNetwork"));
    }

    /// <summary>
    /// The frame rate stays hidden unless showFps is given as true; a missing section, an empty one
    /// or one with other fields all mean false.
    /// </summary>
    [Theory]
    [InlineData("{ }", false)]
    [InlineData("""{ "display": {} }""", false)]
    [InlineData("""{ "display": { "quality": "high" } }""", false)]
    [InlineData("""{ "display": { "showFps": false } }""", false)]
    [InlineData("""{ "display": { "showFps": true } }""", true)]
    public void The_display_section_says_whether_the_frame_rate_shows(string json, bool shown) =>
        Assert.Equal(shown, Boot.ReadShowFps(GameSettings.Parse(json, "settings.json")));

    /// <summary>
    /// The first row is a wrong spelling by case, the second a text where true or false is needed.
    /// Neither may quietly fall back to the default.
    /// </summary>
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

    /// <summary>
    /// The words are matched with case, so "High" is as wrong as "ultra". A number gets a different
    /// message because its type is already wrong.
    /// </summary>
    [Theory]
    [InlineData("""{ "display": { "quality": "ultra" } }""", "must be \"default\" or \"high\"", "ultra")]
    [InlineData("""{ "display": { "quality": "High" } }""", "must be \"default\" or \"high\"", "High")]
    [InlineData("""{ "display": { "quality": 1 } }""", "must be a text", "1")]
    public void A_quality_other_than_default_or_high_stops_the_start_naming_the_field(string json, string problem, string value)
    {
        // Parsing is kept outside the expected throw: the section is known, so the refusal has to
        // come from CheckSettings.
        var settings = GameSettings.Parse(json, "settings.json");
        var e = Assert.Throws<ContentException>(() => Boot.CheckSettings(settings, Shipped.Content));
        Assert.Contains("display.quality", e.Message);
        Assert.Contains(problem, e.Message);
        // The message must not quote the rejected value. In the last row that value is 1, so no
        // digit 1 may occur outside the file name.
        Assert.DoesNotContain(value, e.Message.Replace("settings.json", ""));
    }

    [Theory]
    [InlineData("{ \"attribution\": { \"appKey_android\": fSECRET0a9b8c7d}} }", "at line 1, column ")]
    [InlineData("{\n  \"attribution\": {\n    \"appKey_ios\": \"SECRET\nbroken\" } }", "at line 3, column ")]
    [InlineData("{ \"attribution\": \"SECRETSECTION\" }", "attribution")]
    [InlineData("{ \"attribution\": { \"appKey_android\": 12345678 } }", "attribution.appKey_android")]
    [InlineData("{ \"device\": { \"memoryMb\": 99999999 } }", "device.memoryMb")]
    public void A_fault_in_the_settings_file_names_its_place_but_never_its_value(string json, string place)
    {
        // ThrowsAny accepts different exception types, since the fault may show up while parsing
        // or while checking, and the rule about messages holds for both.
        var e = Assert.ThrowsAny<Exception>(() => Boot.CheckSettings(GameSettings.Parse(json, "settings.json"), Shipped.Content));

        Assert.Contains(place, e.Message);
        Assert.DoesNotContain("SECRET", e.Message);
        Assert.DoesNotContain("12345678", e.Message);
        Assert.DoesNotContain("99999999", e.Message);
    }

    [Fact]
    public void A_named_pipe_as_the_settings_file_is_refused_instead_of_waiting_for_a_writer()
    {
        var pipe = Path.Combine(_dir, "settings.fifo");
        // Waits for the command to finish, so the pipe exists before it is loaded. The mkfifo
        // command has to be present on the machine running the test.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        try
        {
            // Opening a pipe for reading blocks until someone opens it for writing. No writer
            // exists yet, so Load must give up by itself; the finally block then opens the writing
            // end to free a reader still waiting.
            var e = Assert.Throws<ContentException>(() => GameSettings.Load(pipe));
            Assert.Contains("cannot be read", e.Message);
            Assert.Contains("named pipe", e.Message);
        }
        finally
        {
            // lets the blocked opening go
            using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        }
    }

    [Fact]
    public void A_settings_file_past_its_cap_is_refused_without_reading_it_all()
    {
        var big = Path.Combine(_dir, "big.json");
        // The address alone is as long as the cap, so the JSON around it takes the file past the
        // limit.
        File.WriteAllText(big, "{ \"remoteConfig\": { \"address\": \"" + new string('x', BoundedRead.SettingsCapBytes) + "\" } }");
        // /dev/zero has no end, so a check that first read everything would not return. It shows
        // that the cap is kept during reading, while big.json covers an ordinary file.
        foreach (var file in new[] { big, "/dev/zero" })
        {
            var e = Assert.Throws<ContentException>(() => GameSettings.Load(file));
            Assert.Contains("larger than 1 MiB", e.Message);
        }
    }
}
