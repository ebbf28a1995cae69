/*
 * Checks the driver's model by geometry: where clothing sits on the seated and the walking figure,
 * and how the limbs move during a walk. Shapes are split into body parts and outfit items by their
 * place in the hierarchy, then compared as boxes or matrices in a frame that moves with the
 * character, so its place in the world drops out. The walking test depends on order: it records
 * the rest pose first, then holds the walk key and samples frames, and at last releases the key
 * and compares with the rest pose.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;
using static Haulage.Game.Tests.Scenes.ModelShapes;

namespace Haulage.Game.Tests.Scenes;

/// <summary>The driver, seated and walking: every outfit item on the body where it belongs, and a walk that swings the limbs.</summary>
public sealed class DriverModelTests
{
    public static TheoryData<bool> Poses => new() { false, true };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Every_outfit_item_is_worn_on_the_body_where_it_belongs(bool seated)
    {
        using var f = GameplayFixture.Start();
        var gc = f.GC;
        SceneObject figure;
        SceneObject[][] slots;
        if (seated)
        {
            // The seated figure's items come from the truck's trigger component, the walking
            // figure's from the GameController. Both arrays must list the slots in the same order
            // as the table of body parts below, because the loop uses one index for both.
            figure = gc.TrucksCharacrters[0];
            var p = gc.Vehicles[0].GetComponent<vehicleTrigger>()!;
            slots = new[] { p.Glasses, p.Boots, p.pants, p.shirts, p.Gloves, p.Bracelets, p.Caps_Hats, p.chains, p.mask };
        }
        else
        {
            figure = gc.Characters[0];
            slots = new[] { gc.Glasses, gc.Boots, gc.Pants, gc.Shirts_Jackets, gc.Gloves, gc.Bracelets, gc.Caps_Hats, gc.Chain, gc.Mask };
        }
        // where each slot is worn: glasses, boots, pants, shirts, gloves, bracelets, caps, chains, masks
        string[] on = { "Head", "Foot", "UpperLeg", "Torso", "Hand", "Forearm", "Hair", "Torso", "Head" };
        var items = slots.SelectMany(s => s).ToHashSet();
        // Climbs from a shape towards the figure and stops there; meeting an item on the way makes
        // the shape clothing. Without this split, clothes would count as body and be checked
        // against themselves.
        bool InItem(SceneObject o) { for (var p = o; p != null && p != figure; p = p.Parent) if (items.Contains(p)) return true; return false; }
        var body = figure.GetComponentsInChildren<Shape>(true).Where(s => !InItem(s.Object) && s.Object.IsChildOf(figure)).ToList();
        foreach (var part in new[] { "Head", "Hair", "Eye", "Nose", "Mouth", "Torso", "UpperArm", "Forearm", "Hand", "UpperLeg", "LowerLeg", "Foot" })
            Assert.Contains(body, s => s.Object.Name == part);
        // The boxes are taken in the figure's own frame. Their union below starts inverted, from
        // the largest and smallest floats, so the first box replaces both ends; the part checks
        // above guarantee that there is one.
        var bodyBoxes = body.Select(s => BoxIn(s, figure)).ToList();
        var whole = (Min: bodyBoxes.Aggregate(new Vector3(float.MaxValue), (a, b) => Vector3.Min(a, b.Min)),
                     Max: bodyBoxes.Aggregate(new Vector3(float.MinValue), (a, b) => Vector3.Max(a, b.Max)));

        for (int slot = 0; slot < slots.Length; slot++)
        {
            Assert.Equal(CharacterFactory.ItemsPerSlot, slots[slot].Length);
            // A paired part such as Foot gives an anchor for each side, and an item passes if one
            // of its shapes overlaps one anchor.
            var anchors = body.Where(s => s.Object.Name == on[slot]).Select(s => BoxIn(s, figure)).ToList();
            foreach (var item in slots[slot])
            {
                var shapes = item.GetComponentsInChildren<Shape>(true);
                Assert.NotEmpty(shapes);
                foreach (var s in shapes)
                {
                    // For a body from 0 to 1.80 m high, a shape may reach from -0.04 to 1.92 m;
                    // sideways the allowance is 0.12 m all round.
                    var box = BoxIn(s, figure);
                    // on the body: no further out than a few centimetres past it
                    Assert.True(box.Min.Y >= whole.Min.Y - 0.04f && box.Max.Y <= whole.Max.Y + 0.12f, $"{item.Name}/{s.Object.Name} is off the body's height ({box.Min.Y:0.00}..{box.Max.Y:0.00})");
                    Assert.True(box.Min.X >= whole.Min.X - 0.12f && box.Max.X <= whole.Max.X + 0.12f
                        && box.Min.Z >= whole.Min.Z - 0.12f && box.Max.Z <= whole.Max.Z + 0.12f, $"{item.Name}/{s.Object.Name} floats beside the body");
                }
                // and where it is worn
                var all = shapes.Select(s => BoxIn(s, figure)).ToList();
                // within a layer of clothing of it
                Assert.True(all.Any(b => anchors.Any(a => Overlap(a, b, 0.03f))), $"{item.Name} is not on the {on[slot]}");
            }
        }
    }

    [Fact]
    public void The_walking_driver_swings_its_legs_and_arms_keeps_a_foot_on_the_ground_and_its_outfit_on_and_stands_still_again()
    {
        // a walking level, in one item of every slot
        using var f = GameplayFixture.Start(mode: 0, levelIndex: 1);
        var gc = f.GC;
        var walker = gc.Characters[0];
        Assert.True(walker.ActiveInHierarchy);
        foreach (var slot in new[] { gc.Glasses, gc.Boots, gc.Pants, gc.Shirts_Jackets, gc.Gloves, gc.Bracelets, gc.Caps_Hats, gc.Chain, gc.Mask })
        {
            // Exactly one item per slot is left on, the second, so each slot needs at least two
            // items.
            foreach (var item in slot) item.SetActive(false);
            slot[1].SetActive(true);
        }
        f.Host.Step(2);
        var figure = walker.Find("Figure")!;
        // the item a shape belongs to (a child of the figure named like "Boots1"), or null for the body itself
        SceneObject? ItemOf(SceneObject o)
        {
            // Only a direct child of the figure whose name ends in a digit counts as an item. A
            // limb such as "Arm L" ends in a letter, so its shapes stay body parts.
            for (var p = o; p != null && p != figure; p = p.Parent)
                if (p.Parent == figure && char.IsDigit(p.Name[^1])) return p;
            return null;
        }
        bool OnSide(SceneObject o, string side)
        {
            for (var p = o; p != null && p != figure; p = p.Parent)
                if (p.Name == "Arm " + side || p.Name == "Leg " + side) return true;
            return false;
        }
        var shown = Shown(figure);
        var bodyParts = shown.Where(s => ItemOf(s.Object) == null).ToList();
        var worn = shown.Where(s => ItemOf(s.Object) != null).ToList();
        // Single throws when a part is missing or doubled on a side, so the measurements below
        // can't silently use the wrong limb.
        Shape Part(string name, string side) => bodyParts.Single(s => s.Object.Name == name && OnSide(s.Object, side));
        var (footL, footR, handL, handR) = (Part("Foot", "L"), Part("Foot", "R"), Part("Hand", "L"), Part("Hand", "R"));
        // Measured in the walker's frame, so the distance walked doesn't enter into it, only the
        // swing of the limb.
        float Z(Shape s) { var b = BoxIn(s, walker); return (b.Min.Z + b.Max.Z) / 2; }
        // the middle of the sole, in the walker's frame (a tilted foot's heel and toe dip a little lower)
        float Sole(Shape s)
        {
            // Vectors are multiplied from the left here, so the order is shape to world, then
            // world to walker.
            Matrix4x4.Invert(walker.WorldMatrix, out var inv);
            return Vector3.Transform(s.Offset - new Vector3(0, 0.5f * s.Size.Y, 0), s.Object.WorldMatrix * inv).Y;
        }

        // every worn piece sits on the body part nearest it, and keeps that place however the limbs turn
        Assert.True(worn.Count >= 15, "the outfit is not worn");
        // Gives the item's pose as seen from the body part. It stays constant while both turn
        // together, whatever the limb does.
        Matrix4x4 Rel(Shape item, Shape on) { Matrix4x4.Invert(on.Object.WorldMatrix, out var inv); return item.Object.WorldMatrix * inv; }
        // Taken at rest, before the key goes down: each worn shape is paired with the body part
        // whose origin is nearest, and their relative pose is kept as the reference for the walk.
        var anchors = worn.ToDictionary(s => s, s =>
        {
            var c = s.Object.WorldMatrix.Translation;
            var on = bodyParts.MinBy(b => Vector3.Distance(b.Object.WorldMatrix.Translation, c))!;
            return (On: on, Rel: Rel(s, on));
        });
        float restGap = MathF.Abs(Z(footL) - Z(footR));

        f.Engine.Input.Press(Key.W);
        float widest = 0, handSwing = 0, lowest = float.MaxValue, highest = float.MinValue;
        int opposite = 0, samples = 0;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Step(1);
            // The first 20 frames let the walk get going; the remaining 70 are measured.
            if (i < 20) continue;
            float legs = Z(footL) - Z(footR), arms = Z(handL) - Z(handR);
            widest = MathF.Max(widest, MathF.Abs(legs));
            handSwing = MathF.Max(handSwing, MathF.Abs(arms));
            // Frames with the feet nearly level are left out, since the signs change there. With
            // legs at 0.30 and arms at -0.25 the signs differ, and the frame counts as opposite.
            if (MathF.Abs(legs) > 0.2f) { samples++; if (MathF.Sign(legs) != MathF.Sign(arms)) opposite++; }
            // The lower sole is the supporting foot. Its range over the walk shows floating as a
            // high maximum and sinking as a low minimum.
            float ground = MathF.Min(Sole(footL), Sole(footR));
            lowest = MathF.Min(lowest, ground);
            highest = MathF.Max(highest, ground);
            foreach (var (item, a) in anchors)
                Assert.True((Rel(item, a.On).Translation - a.Rel.Translation).Length() < 0.005f, $"{item.Object.Parent!.Name}/{item.Object.Name} slid off the {a.On.Object.Name}");
        }
        Assert.True(widest > 0.45f, $"the feet came only {widest:0.00} m apart");
        Assert.True(handSwing > 0.3f, $"the hands swung only {handSwing:0.00} m");
        // Requiring more than ten samples keeps the comparison from passing as 0 == 0 when the
        // legs hardly move.
        Assert.True(samples > 10 && opposite == samples, "each arm swings with the other leg");
        // one foot stays on the ground through the stride: neither floating nor sunk
        Assert.True(lowest > -0.04f && highest < 0.04f, $"the lower foot went from {lowest:0.00} to {highest:0.00} m");

        f.Engine.Input.Release(Key.W);
        f.Host.StepSeconds(1);
        // The feet must return to the gap measured before the walk, whichever is in front, while
        // the hands must come level.
        Assert.True(MathF.Abs(MathF.Abs(Z(footL) - Z(footR)) - restGap) < 0.01f && MathF.Abs(Z(handL) - Z(handR)) < 0.01f, "standing still, the limbs come to rest");
    }
}
