/*
 * Turns a level's parsed JSON into a LevelData whose places are already resolved to world
 * positions. Load and Parse differ only in where the reader comes from; both end in Read, which
 * GameContent also calls directly with files parsed on workers. Read first builds the places and
 * volumes through Place and Volume, then applies the rules that span several fields, and the first
 * broken rule is thrown from r.Fail. The world must be loaded beforehand, since anchors are looked
 * up in it.
 */
using System.Numerics;

namespace Haulage.Game.Content;

/// <summary>
/// Reads and checks the level files. A level that names a tag, load index, anchor or object it does not have
/// is refused here with the file and the field, rather than failing in the middle of a level.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Full extents, used when a volume gives no "size"; Inside halves them.
    /// </summary>
    static readonly Vector3 DefaultVolume = new(9, 6, 9);
    /// <summary>
    /// The tags allowed in both legs. CheckWalking takes anything here other than "checkpoint" as
    /// walking, so a new tag added to this list would count as walking too.
    /// </summary>
    static readonly string[] ChainTags = { "checkpoint", "changetocharacter", "changetoveh" };

    public static LevelData Load(string path, WorldData world) => Read(ContentReader.Load(path), world);

    public static LevelData Parse(string json, string file, WorldData world) => Read(ContentReader.Parse(json, file), world);

    /// <summary>A level from its parsed file, checked against the world.</summary>
    public static LevelData Read(ContentReader r, WorldData world)
    {
        r.CheckFields("name", "type", "reward", "randomReward", "description", "vehicle", "firstLoad", "secondLoad",
            "truckPosition", "startPoint", "positionOfPlayer", "checkpoints", "secondLeg", "attach", "attach2",
            "finish", "secondFinish", "fuelStation", "carLoading", "jobs", "securityGate");
        var type = r.ReadEnum<ControllerType>("type");
        int firstLoad = r.OptionalInt("firstLoad", 0, 0, 4);
        // Falls back to the first load, so with firstLoad 3, an "attach2" and no "secondLoad", the
        // second pickup is checked as load 3 as well.
        int secondLoad = r.OptionalInt("secondLoad", firstLoad, 0, 4);
        var truck = Place(r.ReadObject("truckPosition"), world);
        // Without a start point the player begins 4 units along the world's X axis from the truck,
        // whatever way the truck faces, with the truck's yaw: a truck at (10, 0, 5) gives (14, 0,
        // 5).
        var start = r.Has("startPoint") ? Place(r.ReadObject("startPoint"), world) : truck with { Position = truck.Position + new Vector3(4, 0, 0) };
        var pop = r.OptionalObject("positionOfPlayer") is { } pp ? Place(pp, world) : null;

        var chain = Volumes(r, "checkpoints", world, ChainTags, minCount: 1);
        // A leg that is given needs at least one volume, so an empty array further down means the
        // field was absent.
        var leg = r.Has("secondLeg") ? Volumes(r, "secondLeg", world, ChainTags, minCount: 1) : Array.Empty<VolumeData>();
        var attach = OptionalVolume(r, "attach", world, "Attach");
        var attach2 = OptionalVolume(r, "attach2", world, "Attach2");
        // Either finish tag is accepted for now; which one is right depends on "attach2" and is
        // checked below.
        var finish = OptionalVolume(r, "finish", world, null);
        var secondFinish = OptionalVolume(r, "secondFinish", world, "finish");
        var fuel = OptionalVolume(r, "fuelStation", world, "RefillFuel");
        // Job levels count from 1 because level 0 of that mode is the hub itself. Whether the
        // named level exists is checked later by GameContent.CheckJobs, once the whole mode is
        // read.
        var jobs = r.OptionalArray("jobs").Select(j =>
        {
            j.CheckFields("place", "level");
            return new JobData(Place(j.ReadObject("place"), world), j.ReadInt("level", 1, 99));
        }).ToArray();

        // which objects the level's values select
        bool twoDeliveries = attach2 != null;
        // Only a level with jobs, the hub, may go without a first pickup and a delivery zone.
        if (jobs.Length == 0)
        {
            if (attach == null) throw r.Fail("attach", "is missing: every level has a first pickup");
            if (finish == null) throw r.Fail("finish", "is missing: every level has a delivery zone");
        }
        if (finish != null)
        {
            // With two deliveries the first zone is tagged "finish1" and the second "finish"; with
            // one delivery the only zone is "finish". The last zone therefore has the same tag in
            // both cases.
            var want = twoDeliveries ? "finish1" : "finish";
            if (finish.Tag != want)
                throw r.Fail("finish.tag", $"must be \"{want}\" in a level with {(twoDeliveries ? "two deliveries" : "one delivery")}, got \"{finish.Tag}\"");
        }
        if (twoDeliveries && secondFinish == null) throw r.Fail("secondFinish", "is missing: a level with a second pickup needs a second delivery zone");
        if (!twoDeliveries && secondFinish != null) throw r.Fail("secondFinish", "needs a second pickup (\"attach2\")");
        if (twoDeliveries && leg.Length == 0) throw r.Fail("secondLeg", "is missing: a level with two deliveries needs the mission volumes of its second leg");
        // The second load counts only when there is a second pickup, as secondLoad holds a value
        // even in levels with one delivery.
        if ((firstLoad == 1 || twoDeliveries && secondLoad == 1) && !r.Has("carLoading"))
            throw r.Fail("carLoading", "is missing: load index 1 loads cars, so the level needs its two cars");
        // Asks for the field itself, because the variable has been filled from firstLoad and
        // cannot show whether the file gave it.
        if (!twoDeliveries && r.Has("secondLoad")) throw r.Fail("secondLoad", "needs a second pickup (\"attach2\")");
        // An absent pickup is skipped, so a hub with the default load 0 needs no crane. With
        // firstLoad 2, an "attach2" and no "secondLoad", both pickups need one.
        foreach (var crane in new[] { (firstLoad, "attach", attach), (secondLoad, "attach2", attach2) })
            if (crane.Item3 != null && crane.Item1 is 0 or 2 or 4 && crane.Item3.Inner == null)
                throw r.Fail(crane.Item2 + ".crane", $"is missing: load index {crane.Item1} is a crane load, which needs the place the crane stands");
        // a car or trailer pickup leaves its volume active, so a second one needs somewhere else to put the truck back
        if (attach2 != null && secondLoad is 1 or 3)
        {
            if (pop == null) throw r.Fail("positionOfPlayer", $"is missing: the second pickup (load index {secondLoad}) stays active, so the truck must be put back outside it");
            if (Inside(attach2, pop.Position)) throw r.Fail("positionOfPlayer", "lies inside the second pickup's volume, which would load the truck again and again");
        }
        CheckWalking(r, type, chain, leg);
        var gate = SecurityGate(r, type, world);
        // Null means the file names no truck, which differs from 0, the first valid index.
        int? vehicle = r.Has("vehicle") ? r.ReadInt("vehicle", 0, GameContent.TruckCount - 1) : null;
        var cars = CarLoading(r, world);

        // Passed by position, with several neighbours of the same type, so swapping two of them
        // would still compile. Name and reward are read only here, so a fault in them shows after
        // those of the checks above.
        return new LevelData(r.File, r.ReadString("name", allowEmpty: false), type, r.ReadInt("reward", 0, 1_000_000),
            r.OptionalBool("randomReward", false), r.OptionalString("description", ""), vehicle, firstLoad, secondLoad,
            truck, start, pop, chain, leg, attach, attach2, finish, secondFinish, fuel, cars, jobs, gate);
    }

    /// <summary>A level that walks is a ThirdPerson level, and every place it leaves the truck says where the walker stands.</summary>
    static void CheckWalking(ContentReader r, ControllerType type, VolumeData[] chain, VolumeData[] leg)
    {
        // One walking tag in either leg is enough: "checkpoint", "changetocharacter",
        // "changetoveh" walks, while a leg of plain checkpoints does not.
        bool walks = chain.Any(v => v.Tag != "checkpoint") || leg.Any(v => v.Tag != "checkpoint");
        if (walks && type != ControllerType.ThirdPerson)
            throw r.Fail("type", "must be \"ThirdPerson\" in a level with a walking section (only ThirdPerson levels show the walker)");
        for (int i = 0; i < chain.Length; i++)
            if (chain[i].Tag == "changetocharacter" && chain[i].Inner == null)
                throw r.Fail($"checkpoints[{i}].place", "of the walker is missing: leaving the truck puts the walker there");
        if (type == ControllerType.ThirdPerson && chain[0].Tag == "changetocharacter")
            throw r.Fail("checkpoints[0].tag", "cannot be \"changetocharacter\" in a level that begins on foot");
    }

    /// <summary>The security gate, which a SecurityCheck level has and no other.</summary>
    static Placement? SecurityGate(ContentReader r, ControllerType type, WorldData world)
    {
        // Read for every type so that a gate in the wrong kind of level is refused; past both
        // checks the result is non-null exactly for SecurityCheck.
        Placement? gate = r.OptionalObject("securityGate") is { } sg ? Place(sg, world) : null;
        if (type == ControllerType.SecurityCheck && gate == null)
            throw r.Fail("securityGate", "is missing: a SecurityCheck level hands over to the truck at its security gate");
        if (type != ControllerType.SecurityCheck && gate != null)
            throw r.Fail("securityGate", "belongs to a level of type \"SecurityCheck\"");
        return gate;
    }

    /// <summary>The two cars a car loading drives onto the truck, and the marks they stand on.</summary>
    static CarLoadingData? CarLoading(ContentReader r, WorldData world)
    {
        // Absent is fine here, since Read has already required the field where load index 1 is
        // used.
        if (r.OptionalObject("carLoading") is not { } cl) return null;
        cl.CheckFields("cars", "marks");
        return new CarLoadingData(cl.ReadArray("cars", 2, 2).Select(c => Place(c, world)).ToArray(),
                                  cl.ReadArray("marks", 2, 2).Select(c => Place(c, world)).ToArray());
    }

    /// <summary>
    /// Whether a point lies within the volume's footprint widened by 5 units on each side; height
    /// is ignored and the border counts as inside.
    /// </summary>
    static bool Inside(VolumeData v, Vector3 p)
    {
        // Undoes the volume's yaw, so the offset can be compared with the size along the volume's
        // own axes.
        var local = Vector3.Transform(p - v.Place.Position, Quaternion.Inverse(Haulage.Engine.Turns.Yaw(v.Place.Yaw)));
        // A volume 9 wide reaches 4.5 + 5 = 9.5 from its centre: a point 9 away along its X axis
        // is inside, one 10 away is not.
        return MathF.Abs(local.X) <= v.Size.X / 2 + 5 && MathF.Abs(local.Z) <= v.Size.Z / 2 + 5;
    }

    static VolumeData[] Volumes(ContentReader r, string field, WorldData world, string[] tags, int minCount)
    {
        var list = r.ReadArray(field, minCount);
        var result = new VolumeData[list.Count];
        // Only the first volume starts active unless the file says otherwise: three volumes
        // without "active" give true, false, false.
        for (int i = 0; i < list.Count; i++) result[i] = Volume(list[i], world, tags, i == 0);
        return result;
    }

    /// <summary>
    /// Null when the field is absent. A null fixedTag allows either finish tag, and the file must
    /// then state which.
    /// </summary>
    static VolumeData? OptionalVolume(ContentReader r, string field, WorldData world, string? fixedTag)
    {
        var o = r.OptionalObject(field);
        if (o == null) return null;
        var tags = fixedTag != null ? new[] { fixedTag } : new[] { "finish", "finish1" };
        return Volume(o, world, tags, true);
    }

    static VolumeData Volume(ContentReader v, WorldData world, string[] tags, bool activeByDefault)
    {
        v.CheckFields("tag", "at", "size", "active", "place", "crane");
        // The tag may be left out only where a single one is allowed; a tag that is given is still
        // checked against the list.
        string tag = tags.Length == 1 && !v.Has("tag") ? tags[0] : v.ReadString("tag", allowEmpty: false);
        if (Array.IndexOf(tags, tag) < 0)
            throw v.Fail("tag", $"must be one of {string.Join(", ", tags.Select(t => "\"" + t + "\""))}, got \"{tag}\"");
        var place = Place(v.ReadObject("at"), world);
        var size = v.OptionalVector3("size", DefaultVolume);
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw v.Fail("size", "must be positive");
        Placement? inner = null;
        if (v.OptionalObject("place") is { } p) inner = Place(p, world);
        // Both fields fill the same Inner, and the crane is read last, so it wins if a volume has
        // both.
        if (v.OptionalObject("crane") is { } c) inner = Place(c, world);
        return new VolumeData(tag, place, size, v.OptionalBool("active", activeByDefault), inner);
    }

    /// <summary>{"anchor": id, "offset": [x,y,z], "yaw": deg} or {"position": [x,y,z], "yaw": deg}.</summary>
    static Placement Place(ContentReader p, WorldData world)
    {
        p.CheckFields("anchor", "offset", "position", "yaw");
        if (p.Has("anchor"))
        {
            var id = p.ReadString("anchor", allowEmpty: false);
            if (!world.TryGetAnchor(id, out var a)) throw p.Fail("anchor", $"names no anchor of the world: \"{id}\"");
            var offset = p.OptionalVector3("offset", Vector3.Zero);
            // The offset is in the anchor's own axes: (0, 0, 5) from an anchor turned 180 degrees
            // about the vertical lands 5 units towards negative Z.
            var pos = a.Position + Vector3.Transform(offset, a.Rotation);
            // A given yaw replaces the anchor's and is not added to it: yaw 10 at an anchor facing
            // 90 gives 10.
            return new Placement(pos, p.OptionalFloat("yaw", a.Yaw));
        }
        if (!p.Has("position")) throw p.Fail("position", "is missing (or give an \"anchor\")");
        return new Placement(p.ReadVector3("position"), p.OptionalFloat("yaw", 0));
    }
}
