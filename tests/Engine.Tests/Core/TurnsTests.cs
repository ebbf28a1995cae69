using System.Numerics;

namespace Haulage.Engine.Tests.Core;

/// <summary>Turns given in degrees, and a camera's look from one point at another.</summary>
public class TurnsTests
{
    static void AssertNear(Vector3 want, Vector3 got, float within = 1e-5f) =>
        Assert.True(Vector3.Distance(want, got) < within, $"expected {want}, got {got}");

    public static TheoryData<string, float, Vector3, Vector3> Quarter => new()
    {
        // a quarter turn each way about each axis, and where it takes one axis
        { "yaw", 90, Vector3.UnitZ, Vector3.UnitX },
        { "yaw", -90, Vector3.UnitZ, -Vector3.UnitX },
        { "pitch", 90, Vector3.UnitZ, -Vector3.UnitY },
        { "pitch", -90, Vector3.UnitY, -Vector3.UnitZ },
        { "roll", 90, Vector3.UnitX, Vector3.UnitY },
        { "roll", 180, Vector3.UnitX, -Vector3.UnitX },
    };

    [Theory, MemberData(nameof(Quarter))]
    public void A_turn_in_degrees_takes_an_axis_where_the_right_hand_rule_says(string about, float degrees, Vector3 axis, Vector3 after)
    {
        var q = about switch { "yaw" => Turns.Yaw(degrees), "pitch" => Turns.Pitch(degrees), _ => Turns.Roll(degrees) };
        AssertNear(after, Vector3.Transform(axis, q));
        // one turn of the three, about the same axis
        var same = about switch { "yaw" => Turns.YawPitchRoll(degrees, 0, 0), "pitch" => Turns.YawPitchRoll(0, degrees, 0), _ => Turns.YawPitchRoll(0, 0, degrees) };
        AssertNear(after, Vector3.Transform(axis, same));
    }

    public static TheoryData<Vector3> Targets => new()
    {
        new Vector3(0, 0, 5), new Vector3(-3, 0, 0), new Vector3(0, 0, -2), new Vector3(4, 2, -3), new Vector3(1, -6, 1),
        // nearly straight down, as a camera over the truck looks
        new Vector3(0.001f, -10, 0),
    };

    [Theory, MemberData(nameof(Targets))]
    public void A_look_points_forward_at_the_target_and_keeps_the_horizon_level(Vector3 offset)
    {
        var from = new Vector3(2, 3, -1);
        var q = Turns.LookRotation(from, from + offset);
        // straight up or down the angle is read off its sine, which is coarse there
        AssertNear(Vector3.Normalize(offset), Vector3.Transform(Vector3.UnitZ, q), 1e-3f);
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) < 1e-5f, "the look is rolled");
    }

    [Fact]
    public void A_look_at_its_own_point_is_no_turn_rather_than_a_rotation_of_nans()
    {
        var at = new Vector3(11, 4.2f, 9);
        Assert.Equal(Quaternion.Identity, Turns.LookRotation(at, at));
        Assert.Equal(Quaternion.Identity, Turns.LookRotation(at, at + new Vector3(0, 1e-5f, 0)));
    }
}
