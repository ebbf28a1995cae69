/*
 * Checks that the guidance arrow agrees with the route drawn on the minimap when the truck is
 * somewhere off the planned line. Both tests place the truck by hand, step the game and call
 * Disagreement, which compares the arrow on the screen with the map picture and returns null or a
 * message. The messages are gathered and asserted empty only at the end, so one bad pose does not
 * hide the others. Traffic is switched off first so that other vehicles cannot disturb the placed
 * truck.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>
/// Where a player, not the autopilot, puts the truck: past a junction it should have turned at, on the pavement,
/// across a corner, and in the frames right after a checkpoint is taken. The arrow leads where the minimap's route
/// visibly goes on from the marker.
/// </summary>
public sealed class GuidanceOffTheLineTests
{
    const float MaxDisagreement = 15f;

    /// <summary>
    /// Null means agreement, but also that there was nothing to compare, with no arrow on the
    /// screen or no route heading in the picture.
    /// </summary>
    static string? Disagreement(GameplayFixture f, string pose)
    {
        var map = f.GC.MapRenderer!;
        var nav = f.GC.NavSys!.GetComponentInChildren<NavigationDisplay>(true)!;
        if (Screen.Read(f.Engine).Arrow is not float arrow) return null;
        var pic = MapPicture.Read(f.Engine)!;
        if (pic.RouteHeading(nav.LookAhead * map.Scale, NavigationDisplay.PassingBy * map.Scale) is not float route) return null;
        // The difference is wrapped before its size is taken, since 355° and 5° are 10° apart and
        // not 350°.
        float off = MathF.Abs(ScreenHeading.Wrap(arrow - route));
        return off < MaxDisagreement ? null : $"the minimap's route leads {route:0}°, the arrow {arrow:0}°: {pose}";
    }

    [Fact]
    public void Past_a_junction_on_the_pavement_and_across_corners_the_arrow_leads_where_the_minimap_route_goes()
    {
        using var f = GameplayFixture.Start();
        f.GC.TrafficSystem!.SetActive(false);
        var truck = f.GC.PlayerVehicle!;
        var route = f.Level.LV!.R1!;
        var chain = f.Level.CheckPointParent!;
        route.DestinationPoint = chain.GetChild(chain.ChildCount - 1);
        f.Step(2);
        var path = route.Path.ToList();
        var wrong = new List<string>();
        int poses = 0;
        // Only the inner points of the path serve as turns: the way in needs point k - 1, and the
        // last point has no way on.
        for (int k = 1; k + 1 < path.Count; k++)
        {
            var inDir = Vector3.Normalize((path[k] - path[k - 1]) with { Y = 0 });
            var right = new Vector3(inDir.Z, 0, -inDir.X);
            // Distances run along the way in, so -7 is short of the turn and 12 is beyond it. With
            // five sides and two headings that makes 40 poses a turn.
            foreach (float over in new[] { -7f, 4f, 8f, 12f })
                foreach (float side in new[] { -5f, -2.5f, 0f, 2.5f, 5f })
                    foreach (float turn in new[] { 0f, 40f })
                    {
                        var at = path[k] + inDir * over + right * side;
                        if (f.Engine.Physics.PointBlocked(at + Vector3.UnitY)) continue;
                        truck.Position = at + new Vector3(0, 0.1f, 0);
                        truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(inDir.X, inDir.Z) + turn * MathF.PI / 180f);
                        truck.GetComponent<Body>()!.Velocity = Vector3.Zero;
                        f.Step(2);
                        poses++;
                        if (Disagreement(f, $"{over} m past the turn at {path[k]}, {side} m to the side, turned {turn}°") is { } w) wrong.Add(w);
                    }
        }
        // Blocked spots are skipped, so more than 40 poses means that at least two turns were
        // tried.
        Assert.True(poses > 40, $"only {poses} poses");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void In_the_frames_after_each_checkpoint_is_taken_the_arrow_leads_where_the_minimap_route_goes()
    {
        using var f = GameplayFixture.Start();
        f.GC.TrafficSystem!.SetActive(false);
        var truck = f.GC.PlayerVehicle!;
        var route = f.Level.LV!.R1!;
        var chain = f.Level.CheckPointParent!;
        var wrong = new List<string>();
        for (int i = 0; i < chain.ChildCount; i++)
        {
            var cp = chain.GetChild(i);
            var before = route.DestinationPoint;
            // driven through off its middle, as a player cuts it
            truck.Position = cp.Position + new Vector3(3f, 0.1f, 2f);
            truck.GetComponent<Body>()!.Velocity = Vector3.Zero;
            for (int frame = 0; frame < 12; frame++)
            {
                f.Step();
                if (Disagreement(f, $"frame {frame} after reaching {cp.Name}") is { } w) wrong.Add(w);
            }
            // Had the destination stayed the same, the checkpoint was not taken and the twelve
            // frames above would say nothing about that moment.
            Assert.NotSame(before, route.DestinationPoint);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
