using System.Globalization;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>
/// Along every level's whole route, as the autopilot drives and walks it, the arrow at the top and the route on the
/// minimap lead the same way in every camera view the C key gives, and the minimap's large mark stands where the
/// route ends. Each level is its own game; they are split over four classes that run side by side.
/// </summary>
static class Guidance
{
    const int Shards = 4;
    const float MaxDisagreement = 15f;

    /// <summary>Every level of modes 0 and 1 and every job of the hub, as (mode, level, job); job −1 outside the hub.</summary>
    public static IEnumerable<object[]> Runs(int shard)
    {
        var modes = Shipped.Content.Modes;
        var runs = new List<object[]>();
        for (int m = 0; m < 2; m++)
            for (int n = 0; n < modes[m].Length; n++) runs.Add(new object[] { m, n, -1 });
        for (int j = 1; j < modes[2].Length; j++) runs.Add(new object[] { 2, 0, j });
        return runs.Where((_, i) => i % Shards == shard);
    }

    public static void ArrowAndMinimapLeadTheSameWay(ITestOutputHelper output, int mode, int level, int job)
    {
        using var f = GameplayFixture.Start(mode: mode, levelIndex: level);
        var pilot = f.Engine.CreateObject("Autopilot").AddComponent<Autopilot>();
        pilot.PreferredJob = job;
        pilot.HomeAfterSeconds = -1;
        var map = f.GC.MapRenderer!;
        var nav = f.GC.NavSys!.GetComponentInChildren<NavigationDisplay>(true)!;
        var checkedIn = new Dictionary<string, int>();
        int worst = 0;
        float worstOff = 0;
        for (int frame = 0; frame < 60 * 60 * 10 && !pilot.Finished; frame++)
        {
            f.Step();
            if (frame % 30 != 0) continue;
            var s = Screen.Read(f.Engine);
            bool driving = s.Kmh != null;
            if (s.Arrow == null || !(driving || s.Shows("ON FOOT"))) continue;
            // each view in turn, back to the first: C is the camera key while driving
            for (int view = 0; view < (driving ? 4 : 1); view++)
            {
                if (view > 0) { TapC(f); s = Screen.Read(f.Engine); }
                if (s.Arrow is not float arrow) continue;
                string name = driving ? f.GC.ChaseCam!.cameraMode.ToString() : "ON FOOT";
                string at = $"mode {mode} level {level} job {job}, {f.Engine.Clock.GameTime.ToString("0.0", CultureInfo.InvariantCulture)} s, {name} view, {s}, autopilot {pilot.Status}";
                var pic = MapPicture.Read(f.Engine);
                Assert.True(pic != null, "no minimap: " + at);
                if (pic.RouteHeading(nav.LookAhead * map.Scale, NavigationDisplay.PassingBy * map.Scale) is not float route)
                {
                    Assert.True(s.Metres <= 3, "the arrow shows but the minimap draws no route: " + at);
                    continue;
                }
                float off = MathF.Abs(ScreenHeading.Wrap(arrow - route));
                if (off > worstOff) { worstOff = off; worst = frame; }
                Assert.True(off < MaxDisagreement, $"the minimap's route leads {route:0}°, the arrow {arrow:0}°: {at}");
                checkedIn[name] = checkedIn.GetValueOrDefault(name) + 1;
                // the large mark, where it is on the map, is at the route's end
                if (pic.Marks.Count > 0 && pic.Inside(pic.Marks[0].At, 12f))
                {
                    float gap = System.Numerics.Vector2.Distance(pic.Marks[0].At, pic.Route[^1].To);
                    Assert.True(gap < map.Scale * 4f + 2f, $"the large mark stands {gap:0} units from the route's end: {at}");
                }
            }
            if (driving) TapC(f);
        }
        output.WriteLine($"checked {string.Join(", ", checkedIn.Select(kv => $"{kv.Key} {kv.Value}"))}; worst {worstOff:0.0}° at frame {worst}");
        Assert.True(pilot.Finished, $"mode {mode} level {level} job {job} not finished: {pilot.Status}");
        foreach (var view in new[] { "TPS", "FPS", "TOP", "CINEMATIC" })
            Assert.True(checkedIn.GetValueOrDefault(view) >= 10, $"the {view} view was seen {checkedIn.GetValueOrDefault(view)} times");
    }

    static void TapC(GameplayFixture f)
    {
        f.Engine.Input.Press(Key.C);
        f.Step();
        f.Engine.Input.Release(Key.C);
        f.Step();
    }
}

public sealed class GuidanceAgreementA(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Runs() => Guidance.Runs(0);
    [Theory, MemberData(nameof(Runs))]
    public void The_arrow_and_the_minimap_route_lead_the_same_way_in_every_view(int mode, int level, int job) =>
        Guidance.ArrowAndMinimapLeadTheSameWay(output, mode, level, job);
}

public sealed class GuidanceAgreementB(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Runs() => Guidance.Runs(1);
    [Theory, MemberData(nameof(Runs))]
    public void The_arrow_and_the_minimap_route_lead_the_same_way_in_every_view(int mode, int level, int job) =>
        Guidance.ArrowAndMinimapLeadTheSameWay(output, mode, level, job);
}

public sealed class GuidanceAgreementC(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Runs() => Guidance.Runs(2);
    [Theory, MemberData(nameof(Runs))]
    public void The_arrow_and_the_minimap_route_lead_the_same_way_in_every_view(int mode, int level, int job) =>
        Guidance.ArrowAndMinimapLeadTheSameWay(output, mode, level, job);
}

public sealed class GuidanceAgreementD(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Runs() => Guidance.Runs(3);
    [Theory, MemberData(nameof(Runs))]
    public void The_arrow_and_the_minimap_route_lead_the_same_way_in_every_view(int mode, int level, int job) =>
        Guidance.ArrowAndMinimapLeadTheSameWay(output, mode, level, job);
}
