/*
 * Checks what LevelLoader.Parse accepts and refuses, then what the shipped levels cover between
 * them. The refusal tests start from one valid level text, change a piece of it by string
 * replacement, and expect a ContentException that names the field at fault. Anchors are resolved
 * against the shipped world, so the anchor names used here must exist in it.
 */
using Haulage.Game.Content;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Content;

public sealed class LevelFileTests
{
    /// <summary>
    /// The tests below find their pieces by exact text, so spacing and quotes count: writing
    /// "reward":100 without the space would leave a replacement with nothing to match.
    /// </summary>
    const string Valid = """
    {
      "name": "Test", "type": "Vehicle", "reward": 100, "firstLoad": 0,
      "truckPosition": { "anchor": "depot_start" },
      "checkpoints": [ { "tag": "checkpoint", "at": { "anchor": "depot_gate" } } ],
      "attach": { "at": { "anchor": "crane_0_pad" }, "crane": { "anchor": "crane_0_pad" } },
      "finish": { "tag": "finish", "at": { "anchor": "industrial_east" } }
    }
    """;

    static LevelData Parse(string json) => LevelLoader.Parse(json, "content/levels/mode0/level5.json", Shipped.Content.World);

    [Fact]
    public void A_well_formed_level_reads_with_its_anchors_resolved()
    {
        var d = Parse(Valid);
        Assert.Equal(ControllerType.Vehicle, d.Type);
        var gate = Shipped.Content.World.Anchor("depot_gate");
        Assert.Equal(gate.Position, d.Checkpoints[0].Place.Position);
        Assert.NotNull(d.Attach!.Inner);
    }

    /// <summary>
    /// Each row spoils one piece. The last two put in a value that is allowed in itself but calls
    /// for a section the level lacks: load 1 needs carLoading, and SecurityCheck needs
    /// securityGate. The truckSpot row expects the unknown name to be reported, not the missing
    /// truckPosition.
    /// </summary>
    [Theory]
    [InlineData("\"firstLoad\": 0", "\"firstLoad\": 7", "firstLoad")]
    [InlineData("\"reward\": 100", "\"reward\": \"lots\"", "reward")]
    [InlineData("\"type\": \"Vehicle\"", "\"type\": \"Boat\"", "type")]
    [InlineData("\"tag\": \"checkpoint\"", "\"tag\": \"checkpiont\"", "checkpoints[0].tag")]
    [InlineData("{ \"anchor\": \"depot_start\" }", "{ \"anchor\": \"moon_base\" }", "truckPosition.anchor")]
    [InlineData(", \"crane\": { \"anchor\": \"crane_0_pad\" }", "", "attach.crane")]
    [InlineData("\"tag\": \"finish\"", "\"tag\": \"finish1\"", "finish.tag")]
    [InlineData("\"truckPosition\"", "\"truckSpot\"", "truckSpot")]
    [InlineData("\"firstLoad\": 0", "\"firstLoad\": 1", "carLoading")]
    [InlineData("\"type\": \"Vehicle\"", "\"type\": \"SecurityCheck\"", "securityGate")]
    public void A_level_that_names_what_it_does_not_have_is_refused_naming_the_file_and_field(string from, string to, string field)
    {
        var json = Valid.Replace(from, to);
        // Catches a replacement that matched nothing, which would otherwise show up as a puzzling
        // lack of an exception.
        Assert.NotEqual(Valid, json);
        var e = Assert.Throws<ContentException>(() => Parse(json));
        Assert.Equal("content/levels/mode0/level5.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("content/levels/mode0/level5.json: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_second_trailer_pickup_needs_a_place_outside_it_to_put_the_truck_back()
    {
        // Adds the second leg, pickup and finish and turns the first finish tag into finish1, so
        // that positionOfPlayer is the one thing left to complain about.
        var json = Valid.Replace("\"firstLoad\": 0", "\"firstLoad\": 0, \"secondLoad\": 3")
            .Replace("\"finish\": { \"tag\": \"finish\"", "\"secondLeg\": [ { \"tag\": \"checkpoint\", \"at\": { \"anchor\": \"ring_north\" } } ], \"attach2\": { \"at\": { \"anchor\": \"trailer_yard\" } }, \"secondFinish\": { \"at\": { \"anchor\": \"city_west\" } }, \"finish\": { \"tag\": \"finish1\"");
        var e = Assert.Throws<ContentException>(() => Parse(json));
        Assert.Equal("positionOfPlayer", e.Field);
    }

    [Fact]
    public void Walking_in_a_level_that_begins_at_the_wheel_is_refused()
    {
        // The new checkpoint is complete, with its place given, so the fault lies in its clash
        // with the level's Vehicle type, and type is the field named.
        var json = Valid.Replace("\"tag\": \"checkpoint\"", "\"tag\": \"changetocharacter\", \"place\": { \"anchor\": \"depot_gate\" }");
        var e = Assert.Throws<ContentException>(() => Parse(json));
        Assert.Equal("type", e.Field);
    }

    [Fact]
    public void The_shipped_levels_use_every_tag_load_index_and_controller_type()
    {
        var modes = Shipped.Content.Modes;
        Assert.Equal(10, modes[0].Length);
        Assert.Equal(10, modes[1].Length);
        Assert.True(modes[2].Length >= 5, "the hub and at least four jobs");
        var all = modes.SelectMany(m => m).ToList();
        // Attachments, finishes and fuel stations are optional; OfType drops the null ones before
        // their tags are read.
        var tags = all.SelectMany(l => l.Checkpoints.Concat(l.SecondLeg)
                .Concat(new[] { l.Attach, l.Attach2, l.Finish, l.SecondFinish, l.FuelStation }.OfType<VolumeData>()))
            .Select(v => v.Tag).ToHashSet();
        // Jobs are kept in the hub's own list, not among the volumes gathered above, so their tag
        // is added by hand when there are some.
        if (modes[2][0].Jobs.Length > 0) tags.Add("Job");
        foreach (var t in new[] { "checkpoint", "changetocharacter", "changetoveh", "RefillFuel", "Attach", "Attach2", "Job", "finish", "finish1" })
            Assert.Contains(t, tags);
        // A load index counts only where its pickup exists: a level without Attach2 adds nothing
        // for SecondLoad. Together the two must give exactly 0 to 4.
        var loads = all.Where(l => l.Attach != null).Select(l => l.FirstLoad).Concat(all.Where(l => l.Attach2 != null).Select(l => l.SecondLoad)).ToHashSet();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, loads.Order());
        Assert.Equal(3, all.Select(l => l.Type).Distinct().Count());
        Assert.Contains(all, l => l.Attach2 != null);
        Assert.Contains(all, l => l.Attach != null && l.Attach2 == null);
        Assert.Contains(all, l => l.RandomReward);
        Assert.Equal(4, modes[2][0].Jobs.Length);
    }
}
