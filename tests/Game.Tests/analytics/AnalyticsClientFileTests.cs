/*
 * Checks the analytics clients through what they leave behind: JSON lines in the data folder and
 * the Recent list in memory. One test goes through the manager, which passes each event to both
 * the app and the game client; the others build a client directly to test threads, appending, the
 * memory limit and an unusable folder. The fixture gives each test its own temporary folder and
 * deletes it on Dispose.
 */
using System.Globalization;
using System.Text.Json;
using Haulage.Game.Analytics;

namespace Haulage.Game.Tests.Analytics;

public sealed class AnalyticsClientFileTests : IDisposable
{
    readonly AnalyticsFixture _f = new();

    public void Dispose() => _f.Dispose();

    static List<JsonElement> ReadLines(string path)
    {
        // The client may still hold the file open for writing, so sharing must allow ReadWrite or
        // the open could fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            // Clone detaches the element from its document, which is disposed at the end of each
            // pass.
            lines.Add(doc.RootElement.Clone());
        }
        return lines;
    }

    static void AssertUtcStamp(JsonElement line, DateTime before, DateTime after)
    {
        var text = line.GetProperty("time").GetString()!;
        Assert.EndsWith("Z", text);
        var t = DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        // One second of slack on each side absorbs rounding in the written stamp.
        Assert.InRange(t, before.AddSeconds(-1), after.AddSeconds(1));
    }

    [Fact]
    public void Every_event_of_a_session_is_one_parseable_line_with_a_utc_time_stamp()
    {
        var before = DateTime.UtcNow;
        var m = _f.StartManager();
        // The check runs in the background; waiting here puts its lines ahead of the events, which
        // the expected order below relies on.
        AnalyticsFixture.WaitForDependencyCheck(m);
        m.LogEvent("MM_Play");
        m.LogEvent(KEPAnalyticsEvent.LevelPlay, "3_Mode_0");
        m.LogEvent("odd \"quoted\"\ntext ü");
        var after = DateTime.UtcNow;

        var app = ReadLines(Path.Combine(_f.DataDir, "analytics-app.jsonl"));
        Assert.Equal(_f.App.Recent.Length, app.Count);
        foreach (var line in app) AssertUtcStamp(line, before, after);
        Assert.Equal(["dependencies", "collection", "event", "event", "event"], app.ConvertAll(l => l.GetProperty("type").GetString()));
        Assert.Equal("MM_Play", app[2].GetProperty("name").GetString());
        Assert.False(app[2].TryGetProperty("params", out _));
        Assert.Equal("level", app[3].GetProperty("name").GetString());
        Assert.Equal("3_Mode_0", app[3].GetProperty("params").GetProperty("play").GetString());
        Assert.Equal("odd \"quoted\"\ntext ü", app[4].GetProperty("name").GetString());

        var game = ReadLines(Path.Combine(_f.DataDir, "analytics-game.jsonl"));
        // One init line plus the three events. The level event becomes a progression with status
        // Start, while the two plain names become design events.
        Assert.Equal(4, game.Count);
        foreach (var line in game) AssertUtcStamp(line, before, after);
        Assert.Equal(["init", "design", "progression", "design"], game.ConvertAll(l => l.GetProperty("type").GetString()));
        Assert.Equal("MM_Play", game[1].GetProperty("id").GetString());
        Assert.Equal("Start", game[2].GetProperty("status").GetString());
        Assert.Equal("Level_3_Mode_0", game[2].GetProperty("progression").GetString());
    }

    [Fact]
    public void Lines_written_from_many_threads_never_interleave_and_a_new_run_appends()
    {
        using (var client = new AppAnalyticsClient(_f.DataDir))
        {
            // The parameter length varies from 0 to 49 characters, so lines differ in size and a
            // torn or mixed write would fail to parse.
            Parallel.For(0, 400, i => client.LogEvent("e" + i, "n", new string('x', i % 50)));
        }
        using (var client = new AppAnalyticsClient(_f.DataDir))
            client.LogEvent("next_run");

        var lines = ReadLines(Path.Combine(_f.DataDir, "analytics-app.jsonl"));
        Assert.Equal(401, lines.Count);
        // All 400 names must be distinct. The filter on 'e' leaves out "next_run", the one line
        // added by the second client.
        Assert.Equal(400, lines.ConvertAll(l => l.GetProperty("name").GetString()).Distinct().Count(n => n!.StartsWith('e')));
        Assert.Equal("next_run", lines[^1].GetProperty("name").GetString());
    }

    [Fact]
    public void Without_a_data_folder_the_clients_keep_their_last_events_in_memory_only()
    {
        using var client = new GameAnalyticsClient(null, keep: 3);
        for (int i = 0; i < 5; i++) client.NewDesignEvent("d" + i);

        Assert.Null(client.FilePath);
        // With room for 3 of 5 events, the oldest two, d0 and d1, are dropped and order is kept.
        Assert.Equal(["d2", "d3", "d4"], client.Recent.Select(r => r.Id));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_once_and_the_client_runs_on_in_memory()
    {
        Directory.CreateDirectory(_f.DataDir);
        // A plain file stands where a parent folder is needed, so the data folder below it cannot
        // be created.
        var blocker = Path.Combine(_f.DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var errors = new List<string>();

        using var client = new AppAnalyticsClient(Path.Combine(blocker, "data"), errors.Add);
        client.LogEvent("MM_Play");

        var error = Assert.Single(errors);
        Assert.Contains(AppAnalyticsClient.FileName, error);
        Assert.Null(client.FilePath);
        Assert.Equal("MM_Play", Assert.Single(client.Recent).Name);
    }
}
