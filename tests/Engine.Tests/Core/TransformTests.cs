using System.Numerics;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Core;

/// <summary>World transforms are kept between reads; every change of an ancestor must still reach them.</summary>
public class TransformTests
{
    readonly HeadlessHost _host = Make.Host();
    GameEngine E => _host.Engine;

    static Matrix4x4 Local(SceneObject o) =>
        Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);

    // the world matrix worked out from scratch along the chain of parents
    static Matrix4x4 Expected(SceneObject o) => o.Parent == null ? Local(o) : Local(o) * Expected(o.Parent);

    static Quaternion ExpectedRotation(SceneObject o) => o.Parent == null ? o.LocalRotation : ExpectedRotation(o.Parent) * o.LocalRotation;

    static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");

    static void AssertFollows(SceneObject o)
    {
        var want = Expected(o);
        var got = o.WorldMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) < 1e-4f, $"{o.Name} world matrix [{r},{c}]: expected {want[r, c]}, got {got[r, c]}");
        AssertNear(Vector3.Transform(Vector3.Zero, want), o.Position);
        AssertNear(Vector3.Transform(Vector3.UnitZ, ExpectedRotation(o)), o.Forward);
    }

    public static TheoryData<string> Changes() => new() { "move", "turn", "scale", "re-parent", "unparent", "keep world" };

    /// <summary>The rig with a wheel and its hub on the truck: truck, bed, crate, wheel, hub, trailer.</summary>
    SceneObject[] RigWithWheel()
    {
        var (truck, bed, crate, trailer) = Rig();
        var wheel = E.CreateObject("wheel", truck);
        wheel.LocalPosition = new(1, 0, 2);
        var hub = E.CreateObject("hub", wheel);
        hub.LocalPosition = new(0.2f, 0, 0);
        return [truck, bed, crate, wheel, hub, trailer];
    }

    /// <summary>
    /// One random change (op 0–3) of an object of the rig with a wheel (<see cref="RigWithWheel"/>, first six): a move,
    /// a turn, a scaling, or a re-parenting of the bed or the wheel (never into their own subtree), else a world move.
    /// </summary>
    static void Change(IReadOnlyList<SceneObject> rig, SceneObject o, int op, Random rng)
    {
        var (truck, bed, wheel, trailer) = (rig[0], rig[1], rig[3], rig[5]);
        switch (op)
        {
            case 0: o.LocalPosition += new Vector3(rng.Next(-3, 4), 0, rng.Next(-3, 4)); break;
            case 1: o.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(1, 6) * 0.1f); break;
            case 2: o.LocalScale = new Vector3(rng.Next(1, 3)); break;
            default:
                if (o == bed) bed.SetParent(rng.Next(2) == 0 ? trailer : truck, keepWorld: rng.Next(2) == 0);
                else if (o == wheel) wheel.SetParent(rng.Next(2) == 0 ? null : truck);
                else o.Position = new Vector3(rng.Next(-20, 20), 0, rng.Next(-20, 20));
                break;
        }
    }

    (SceneObject Truck, SceneObject Bed, SceneObject Crate, SceneObject Trailer) Rig()
    {
        var truck = E.CreateObject("truck");
        truck.LocalPosition = new(10, 0, 5);
        var bed = E.CreateObject("bed", truck);
        bed.LocalPosition = new(0, 1, -2);
        bed.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var crate = E.CreateObject("crate", bed);
        crate.LocalPosition = new(0.5f, 0.5f, 1);
        var trailer = E.CreateObject("trailer");
        trailer.LocalPosition = new(-4, 0, 30);
        trailer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        trailer.LocalScale = new(2, 2, 2);
        return (truck, bed, crate, trailer);
    }

    static void Apply(string change, SceneObject truck, SceneObject bed, SceneObject trailer)
    {
        switch (change)
        {
            case "move": truck.Position += new Vector3(3, 0, -7); break;
            case "turn": truck.RotateAround(truck.Position, Vector3.UnitY, 90); break;
            case "scale": truck.LocalScale = new(1, 2, 3); break;
            case "re-parent": bed.SetParent(trailer); break;
            case "unparent": bed.SetParent(null); break;
            case "keep world": bed.SetParent(trailer, keepWorld: true); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_read_world_transform_follows_a_change_of_an_ancestor(string change)
    {
        var (truck, bed, crate, trailer) = Rig();

        // reads fill the kept transforms before the change
        AssertFollows(crate);
        AssertFollows(trailer);
        var before = crate.Position;
        var bedBefore = bed.Position;

        Apply(change, truck, bed, trailer);

        AssertFollows(bed);
        AssertFollows(crate);
        if (change == "keep world") AssertNear(bedBefore, bed.Position);
        else Assert.NotEqual(before, crate.Position);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_position_set_after_a_change_of_an_ancestor_lands_where_it_was_asked(string change)
    {
        var (truck, bed, crate, trailer) = Rig();
        // the first placing keeps the parent's inverse; the change must not leave it behind
        crate.Position = new(1, 2, 3);
        AssertNear(new(1, 2, 3), crate.Position);

        Apply(change, truck, bed, trailer);
        crate.Position = new(-5, 1, 8);

        AssertNear(new(-5, 1, 8), crate.Position);
        AssertFollows(crate);
    }

    [Fact]
    public void A_child_made_or_moved_under_a_parent_that_was_read_sees_the_parents_later_moves()
    {
        var root = E.CreateObject("root");
        _ = root.Position;
        var child = E.CreateObject("child", root);
        child.LocalPosition = new(1, 0, 0);
        _ = child.WorldMatrix;
        var grandchild = E.CreateObject("grandchild", child);
        grandchild.LocalPosition = new(0, 0, 1);
        _ = grandchild.Position;

        // the child is still clean here while the grandchild was read: a move of the root reaches both
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        AssertFollows(grandchild);
        child.LocalPosition = new(0, 3, 0);
        AssertFollows(grandchild);
        AssertNear(new(1, 3, 0), grandchild.Position);
    }

    [Fact]
    public void A_tree_moved_again_and_again_with_reads_at_any_depth_between_always_reads_its_latest_place()
    {
        // a car and its parts: moves at every level, reads of some parts only, in a fixed random order
        var all = RigWithWheel();
        var rng = new Random(5);
        for (int step = 0; step < 400; step++)
        {
            var o = all[rng.Next(all.Length)];
            switch (rng.Next(4))
            {
                case 0: o.LocalPosition += new Vector3(rng.Next(-3, 4), 0, rng.Next(-3, 4)); break;
                case 1: o.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(1, 6) * 0.1f); break;
                case 2: o.Position = new Vector3(rng.Next(-20, 20), 0, rng.Next(-20, 20)); break;
                default: AssertFollows(o); break;
            }
        }
        foreach (var o in all) AssertFollows(o);
    }

    [Fact]
    public void An_object_taken_from_a_turned_parent_turns_with_its_new_place_in_the_tree()
    {
        // the world rotation is kept while only the place changes: a change of parent must not keep it
        var turned = E.CreateObject("turned");
        turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var twin = E.CreateObject("twin");
        twin.LocalRotation = turned.LocalRotation;
        var part = E.CreateObject("part", turned);
        part.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        AssertFollows(part);

        part.SetParent(null);
        part.LocalPosition = new(1, 2, 3);
        AssertFollows(part);
        part.SetParent(twin);
        part.LocalPosition = new(3, 2, 1);
        AssertFollows(part);
        twin.LocalScale = new(2, 1, 1);
        part.LocalPosition = new(0, 0, 1);
        AssertFollows(part);
        AssertNear(new(2, 1, 1), part.LossyScale);
    }

    [Fact]
    public void An_unchanged_transform_version_means_the_world_is_as_it_was_read_through_any_moves_of_the_tree()
    {
        // moves, turns, scalings and re-parentings at every level, reads of some objects only; whenever an object's
        // version is the one taken after its last read, its world must be exactly what was read then
        var all = RigWithWheel();
        var kept = new (int Version, Vector3 Position, Quaternion Rotation)?[all.Length];
        var rng = new Random(11);
        int unchangedSeen = 0;
        for (int step = 0; step < 600; step++)
        {
            int k = rng.Next(all.Length);
            var o = all[k];
            int op = rng.Next(6);
            if (op < 4) { Change(all, o, op, rng); continue; }
            // the rest are reads
            if (kept[k] is { } was && was.Version == o.TransformVersion)
            {
                Assert.Equal(was.Position, o.Position);
                Assert.Equal(was.Rotation, o.Rotation);
                unchangedSeen++;
            }
            var p = o.Position; var q = o.Rotation;
            kept[k] = (o.TransformVersion, p, q);
        }
        // the reads found both: unchanged objects and changed ones
        Assert.InRange(unchangedSeen, 20, 400);
    }

    [Fact]
    public void An_unchanged_children_version_means_the_same_children_stand_as_they_were_read()
    {
        // the same kind of random changes, and children made and destroyed; whenever an object's children version is
        // the one taken after its children were last read, it has the same children, each exactly where it was read
        var all = RigWithWheel().ToList();
        var kept = new Dictionary<SceneObject, (int Version, List<(SceneObject, Vector3, Quaternion)> Children)>();
        var rng = new Random(7);
        int unchangedSeen = 0, changedSeen = 0;
        for (int step = 0; step < 800; step++)
        {
            var o = all[rng.Next(all.Count)];
            int op = rng.Next(8);
            if (op < 4) { Change(all, o, op, rng); continue; }
            switch (op)
            {
                case 4:
                    // a new child, or one of the extra ones gone again
                    if (all.Count < 12) all.Add(E.CreateObject("extra", o));
                    else { var gone = all[^1]; all.RemoveAt(all.Count - 1); gone.Destroy(); _host.Step(); }
                    break;
                default:
                    var now = o.Children.Select(c => (c, c.Position, c.Rotation)).ToList();
                    if (kept.TryGetValue(o, out var was))
                    {
                        if (was.Version == o.ChildrenTransformVersion) { Assert.Equal(was.Children, now); unchangedSeen++; }
                        else changedSeen++;
                    }
                    kept[o] = (o.ChildrenTransformVersion, now);
                    break;
            }
        }
        Assert.InRange(unchangedSeen, 20, 600);
        Assert.InRange(changedSeen, 20, 600);
    }
}
