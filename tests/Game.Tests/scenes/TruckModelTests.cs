using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Scenes;
using Haulage.Game.Scenes.Models;
using Haulage.Game.Tests.TestSupport;
using static Haulage.Game.Tests.Scenes.ModelShapes;

namespace Haulage.Game.Tests.Scenes;

/// <summary>The six trucks as a player tells them apart: each its own outline and the parts of a truck, wheels that roll and steer, and the same model wherever a truck is shown.</summary>
public sealed class TruckModelTests
{
    /// <summary>Height of the truck's outline, seen from the side, every 25 cm from the back to the front bumper.</summary>
    static float[] SideProfile(SceneObject truck)
    {
        var profile = new float[37];
        foreach (var s in Shown(truck))
        {
            if (s.Emissive || s.Object.Name.StartsWith("Fake", StringComparison.Ordinal)) continue;
            var (min, max) = BoxIn(s, truck);
            for (int i = 0; i < profile.Length; i++)
            {
                float z = -4.5f + 0.25f * i;
                if (z >= min.Z && z <= max.Z) profile[i] = MathF.Max(profile[i], max.Y);
            }
        }
        return profile;
    }

    [Fact]
    public void Each_of_the_six_trucks_has_its_own_outline_and_the_parts_of_a_truck()
    {
        using var f = GameplayFixture.Start();
        var trucks = f.GC.Vehicles;
        Assert.Equal(6, trucks.Length);
        var profiles = trucks.Select(SideProfile).ToArray();
        for (int a = 0; a < trucks.Length; a++)
            for (int b = a + 1; b < trucks.Length; b++)
            {
                float most = profiles[a].Zip(profiles[b], (x, y) => MathF.Abs(x - y)).Max();
                Assert.True(most > 0.3f, $"{trucks[a].Name} and {trucks[b].Name} have the same outline (differ by {most:0.00} m at most)");
            }
        foreach (var truck in trucks)
        {
            var names = Shown(truck).Select(s => s.Object.Name).ToHashSet();
            foreach (var part in new[] { "Windscreen", "SideWindow", "Grille", "Bumper", "HeadLamp", "TailLamp", "Mirror", "FuelTank", "Mudguard", "Fender", "Bed" })
                Assert.True(names.Contains(part), $"{truck.Name} has no {part}");
            var wheels = truck.Children.Where(c => c.Name == "Wheel").ToList();
            Assert.Equal(6, wheels.Count);
            Assert.All(wheels, w => Assert.NotNull(w.Find("Rim")?.GetComponent<Shape>()));
            // the cab glass lets the seated driver show
            Assert.True(Shown(truck).First(s => s.Object.Name == "Windscreen").Color.W < 1f);
        }
        // a long nose puts its windscreen well behind the bumper, a cab-over at the front
        float Windscreen(SceneObject t) => BoxIn(Shown(t).First(s => s.Object.Name == "Windscreen"), t).Max.Z;
        for (int i = 0; i < trucks.Length; i++)
            Assert.Equal(TruckFactory.Styles[i].LongNose, Windscreen(trucks[i]) < 3.5f);
    }

    [Fact]
    public void Wheels_roll_as_the_truck_drives_and_the_front_ones_steer_with_it()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        var parts = truck.GetComponent<vehicleTrigger>()!;
        parts.Trailer_Objs[3].SetActive(true);
        var wheels = truck.Children.Where(c => c.Name == "Wheel").ToList();
        var front = wheels.Where(w => w.LocalPosition.Z > 2).ToList();
        var rear = wheels.Except(front).ToList();
        var trailerWheel = parts.Trailer_Objs[3].Find("TrailerWheel L")!;
        Assert.Equal(2, front.Count);
        var spokeRear = Spoke(rear[0]);
        var spokeTrailer = Spoke(trailerWheel);

        f.Engine.Input.Press(Key.W);
        f.Engine.Input.Press(Key.D);
        f.StepSeconds(1.5);
        var right = truck.Right;
        Assert.All(front, w => Assert.InRange(Angle(Axle(w), right), 8f, 40f));
        Assert.All(rear, w => Assert.True(Angle(Axle(w), right) < 0.5f, "a rear wheel steers"));
        // turned right: the front of the wheel points right of the truck's nose
        var rolling = Vector3.Cross(Axle(front[0]), Vector3.UnitY);
        Assert.True(Vector3.Dot(rolling, right) * Vector3.Dot(rolling, truck.Forward) > 0, "the wheels turn against the steering");
        Assert.True(Angle(Spoke(rear[0]), spokeRear) > 5f, "the truck's wheels do not roll");
        Assert.True(Angle(Spoke(trailerWheel), spokeTrailer) > 5f, "the trailer's wheels do not roll");

        f.Engine.Input.Release(Key.D);
        f.StepSeconds(1.5);
        Assert.All(front, w => Assert.True(Angle(Axle(w), truck.Right) < 0.5f, "the front wheels stay turned"));
        f.Engine.Input.Release(Key.W);
    }

    // ---- loading sequences -------------------------------------------------------------------

    static (int Mode, int Level) LevelWithLoad(int load)
    {
        var modes = Shipped.Content.Modes;
        for (int m = 0; m < modes.Length; m++)
        {
            int i = Array.FindIndex(modes[m], l => l.FirstLoad == load && l.Attach2 == null && l.Type == Haulage.Game.Content.ControllerType.Vehicle);
            if (i >= 0) return (m, i);
        }
        throw new InvalidOperationException("no level with load " + load);
    }

    /// <summary>The painted parts that tell one truck's model from another's: name and colour.</summary>
    static List<string> Look(IEnumerable<Shape> shapes) =>
        shapes.Where(s => !s.Emissive).Select(s => s.Object.Name + " " + s.Color).OrderBy(x => x, StringComparer.Ordinal).ToList();

    [Theory]
    [InlineData(0, 1)]   // a crane lift
    [InlineData(1, 4)]   // cars driven on
    [InlineData(3, 5)]   // trailer hitching
    public void A_loading_sequence_shows_the_players_own_truck(int load, int truckNumber)
    {
        var (mode, index) = LevelWithLoad(load);
        using var f = GameplayFixture.Start(mode: mode, levelIndex: index, truck: truckNumber);
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        Assert.Same(f.GC.Vehicles[truckNumber], truck);
        var pickup = f.Level.Attachpoints[0];
        pickup.SetActive(true);
        f.Teleport(truck, pickup);
        Assert.False(truck.ActiveSelf);

        // the truck drawn now is the sequence's: find it by its windscreen
        var shown = f.Engine.LiveShapes.Live.ToArray().Where(s => s.Object.Name == "Windscreen").ToList();
        var model = Assert.Single(shown).Object.Parent!;
        var own = Look(f.GC.Vehicles[truckNumber].GetComponentsInChildren<Shape>(true));
        var drawn = Look(Shown(model));
        Assert.NotEmpty(drawn);
        Assert.All(drawn, part => Assert.Contains(part, own));
        Assert.Contains(drawn, p => p.StartsWith("Cab " + TruckFactory.Styles[truckNumber].Cab, StringComparison.Ordinal));
        // and it is not some other truck's model
        var other = Look(f.GC.Vehicles[(truckNumber + 1) % 6].GetComponentsInChildren<Shape>(true));
        Assert.Contains(drawn, part => !other.Contains(part));
    }

    // ---- the garage ----------------------------------------------------------------------------

    /// <summary>Every part of a truck that shows: its name, look, and place in the truck's frame.</summary>
    static List<string> Drawn(SceneObject truck) =>
        Shown(truck).Where(s => !s.Object.Name.StartsWith("Fake", StringComparison.Ordinal)).Select(s =>
        {
            // from the parts' own transforms, so a truck standing elsewhere gives the same figures
            var m = Matrix4x4.Identity;
            for (var o = s.Object; o != truck; o = o.Parent!)
                m *= Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);
            return $"{s.Object.Name} {s.Kind} {s.Color} {s.Emissive} {s.Size} {s.Offset} {m}";
        }).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void The_garage_shows_each_truck_as_it_is_driven_with_the_driver_in_the_stored_outfit_and_nothing_that_drives_films_or_sounds()
    {
        // a cap and a pair of glasses stored; the garage opens on truck 0
        using var f = MenuFixture.Start(prepare: s => { s.SetInt("BodyPartSelected5", 2); s.SetInt("BodyPartSelected0", 3); });
        var garage = f.Trucks.Trucks;
        Assert.Equal(GameplayScene.TruckCount, garage.Length);
        // the driven trucks, built beside them and never switched on
        var driven = f.Engine.CreateObject("Driven");
        driven.SetActive(false);
        for (int n = 0; n < garage.Length; n++)
        {
            Assert.DoesNotContain(garage[n].GetComponentsInChildren<Component>(true),
                c => c is Body or Collider or Camera or AudioSource or Haulage.Game.Platform.Vehicle.TruckController or vehicleTrigger);
            Assert.NotEqual("Player", garage[n].Tag);
            // the shown one has its driver dressed already
            if (n > 0) Assert.Equal(Drawn(TruckFactory.Build(f.Engine, driven, n, out _)), Drawn(garage[n]));
        }

        // a truck shown for the first time puts the stored outfit on its driver: item 0 of the slots left alone
        f.Tap("TrucksBtn");
        f.Tap("NextBtn");
        f.Tap("NextBtn");
        Assert.True(garage[2].ActiveInHierarchy);
        var outfit = garage[2].GetComponent<StoredOutfit>()!.Outfit!;
        foreach (var (items, worn) in new[] { (outfit.Caps, 2), (outfit.Glasses, 3), (outfit.Boots, 0), (outfit.Masks, 0) })
            Assert.Equal(worn, Array.FindIndex(items, i => i.ActiveSelf));
        Assert.Single(outfit.Caps, i => i.ActiveSelf);
    }
}
