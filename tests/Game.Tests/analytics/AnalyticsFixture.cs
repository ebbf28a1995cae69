using Haulage.Engine;
using Haulage.Game.Analytics;
using Haulage.Game.Services;

namespace Haulage.Game.Tests.Analytics;

/// <summary>A running engine with the analytics clients writing into a fresh temporary data folder.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    public HeadlessHost Host { get; } = new(new MemoryKeyValueStore()) { FailOnErrors = true };
    public GameEngine Engine => Host.Engine;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "haulage-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsFixture(bool withFolder = true)
    {
        Engine.InstallGame(GameSettings.None, null, withFolder ? DataDir : null);
    }

    public AppAnalyticsClient App => Engine.Game().Analytics.App;
    public GameAnalyticsClient Game => Engine.Game().Analytics.Game;

    /// <summary>Makes the manager the way a scene does and lets it start.</summary>
    public KEPAnalyticsManager StartManager(bool forDebug = false)
    {
        var m = Engine.CreateObject("KEPAnalyticsManager").AddComponent<KEPAnalyticsManager>();
        m.ForDebug = forDebug;
        Host.Step();
        return m;
    }

    /// <summary>Waits for the start-up dependency check without running anything on this thread.</summary>
    public static void WaitForDependencyCheck(KEPAnalyticsManager m)
    {
        Assert.True(SpinWait.SpinUntil(() => m.DependencyCheck is { IsCompleted: true }, TimeSpan.FromSeconds(30)),
            "the dependency check did not complete");
        Assert.True(m.DependencyCheck!.IsCompletedSuccessfully, m.DependencyCheck.Exception?.ToString());
    }

    /// <summary>Every service call after a sequence mark, across both clients in the order they were made.</summary>
    public List<string> CallsAfter(long mark)
    {
        var calls = new List<(long Seq, string Text)>();
        foreach (var r in App.Recent)
            if (r.Sequence > mark && r.Kind == "event")
                calls.Add((r.Sequence, r.ParameterName == null ? $"app {r.Name}" : $"app {r.Name} {r.ParameterName}={r.ParameterValue}"));
        foreach (var r in Game.Recent)
            if (r.Sequence > mark && r.Kind != "init")
                calls.Add((r.Sequence, r.Kind == "design" ? $"design {r.Id}" : $"progression {r.Status} {r.Id}"));
        calls.Sort((a, b) => a.Seq.CompareTo(b.Seq));
        return calls.ConvertAll(c => c.Text);
    }

    /// <summary>The newest sequence number either client has seen.</summary>
    public long Mark()
    {
        long m = 0;
        foreach (var r in App.Recent) m = Math.Max(m, r.Sequence);
        foreach (var r in Game.Recent) m = Math.Max(m, r.Sequence);
        return m;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
