/*
 * Turns the JSON description of the world into a single WorldData, or throws on the first entry
 * that breaks a rule. The public entry points differ only in where the text comes from; all end in
 * Read, which takes the sections in a fixed order and hands the longer ones to a helper. One Ids
 * instance goes through them all, so a crane and an anchor cannot share an id, and the later one
 * read gets the blame. No result is kept between calls: each load builds its lists anew.
 */
using System.Numerics;

namespace Haulage.Game.Content;

/// <summary>Loads and checks content/world.json. Every field is required unless noted; ids are unique across the file.</summary>
public static class WorldLoader
{
    public const string FileName = "world.json";

    public static WorldData LoadDefault() => Load(ContentPaths.Of(FileName));

    public static WorldData Load(string path) => Read(ContentReader.Load(path));

    public static WorldData Parse(string json, string file) => Read(ContentReader.Parse(json, file));

    /// <summary>
    /// These stand in when an entry gives no color. Buildings have no such fallback and must state
    /// theirs.
    /// </summary>
    static readonly Vector4 DefaultGround = new(0.36f, 0.52f, 0.3f, 1f);
    static readonly Vector4 DefaultWater = new(0.13f, 0.34f, 0.58f, 0.75f);
    static readonly Vector4 DefaultArea = new(0.55f, 0.55f, 0.53f, 1f);

    static WorldData Read(ContentReader root)
    {
        // The names cover the optional sections too (areas and props may be absent), so a new
        // section must be added here as well as read below.
        root.CheckFields("ground", "water", "roads", "areas", "buildings", "cranes", "fuelStations", "props", "anchors");
        var ids = new Ids();

        var g = root.ReadObject("ground");
        g.CheckFields("position", "size", "color");
        var ground = new GroundData(g.ReadVector3("position"), FlatSize(g, "size"), g.OptionalColor("color", DefaultGround));

        var w = root.ReadObject("water");
        w.CheckFields("id", "position", "size", "color");
        var water = new WaterData(ids.Read(w), w.ReadVector3("position"), FlatSize(w, "size"), w.OptionalColor("color", DefaultWater));

        var roads = ReadRoads(root, ids);

        var areas = new List<AreaData>();
        foreach (var a in root.OptionalArray("areas"))
        {
            a.CheckFields("id", "position", "size", "yaw", "color");
            areas.Add(new AreaData(ids.Read(a), a.ReadVector3("position"), FlatSize(a, "size"), a.OptionalFloat("yaw", 0), a.OptionalColor("color", DefaultArea)));
        }

        var buildings = new List<BuildingData>();
        foreach (var b in root.ReadArray("buildings"))
        {
            b.CheckFields("id", "position", "size", "yaw", "color", "solid");
            buildings.Add(new BuildingData(ids.Read(b), b.ReadVector3("position"), Size(b, "size"), b.OptionalFloat("yaw", 0),
                b.ReadColor("color"), b.OptionalBool("solid", true)));
        }

        var cranes = ReadCranes(root, ids);
        var stations = ReadFuelStations(root, ids);
        var props = ReadProps(root, ids);

        var anchors = new List<AnchorData>();
        foreach (var a in root.ReadArray("anchors"))
        {
            a.CheckFields("id", "position", "yaw");
            // The yaw must be given here, as for cranes and stations; areas, buildings and props
            // fall back to 0.
            anchors.Add(new AnchorData(ids.Read(a), a.ReadVector3("position"), a.ReadFloat("yaw")));
        }

        // The file name travels with the data so that a failed anchor lookup can name it.
        return new WorldData(root.File, ground, water, roads, areas, buildings, cranes, stations, props, anchors);
    }

    static List<RoadData> ReadRoads(ContentReader root, Ids ids)
    {
        var roads = new List<RoadData>();
        foreach (var r in root.ReadArray("roads", minCount: 1))
        {
            r.CheckFields("id", "width", "marking", "points");
            var id = ids.Read(r);
            var width = r.ReadFloat("width", min: 2, max: 60);
            var marking = r.OptionalEnum("marking", RoadMarking.Solid);
            // Segments are built from neighbouring pairs, so a road with one point would yield
            // none.
            var items = r.ReadArray("points", minCount: 2);
            var points = new Vector3[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                points[i] = items[i].AsVector3();
                // Measured in x and z only: (0, 0, 0) followed by (0, 5, 0.4) is 0.4 apart and
                // refused, despite the height. Distance queries divide by a segment's squared flat
                // length, which must not be 0. Only neighbours are compared, so a loop may return
                // to its first point.
                if (i > 0 && Vector2.Distance(new(points[i].X, points[i].Z), new(points[i - 1].X, points[i - 1].Z)) < 0.5f)
                    throw items[i].Fail("repeats the point before it (a segment needs length)");
            }
            roads.Add(new RoadData(id, width, marking, points));
        }
        return roads;
    }

    /// <summary>One crane per load index, crane0 to the last, each named by its index.</summary>
    static CraneData[] ReadCranes(ContentReader root, Ids ids)
    {
        // Filled by index, so the result runs from crane0 upward whatever the order in the file. A
        // repeated crane fails in the id check before it could overwrite a slot.
        var cranes = new CraneData?[WorldData.CraneCount];
        var craneItems = root.ReadArray("cranes");
        foreach (var c in craneItems)
        {
            c.CheckFields("id", "position", "yaw");
            var id = ids.Read(c);
            int index = CraneIndex(id);
            if (index < 0) throw c.Fail("id", $"must be crane0 to crane{WorldData.CraneCount - 1} (one crane per load index), got \"{id}\"");
            cranes[index] = new CraneData(id, index, c.ReadVector3("position"), c.ReadFloat("yaw"));
        }
        // Reports the lowest missing index, and proves every slot filled, which the null-forgiving
        // return relies on.
        for (int i = 0; i < cranes.Length; i++)
            if (cranes[i] == null) throw root.Fail("cranes", $"must hold crane0 to crane{WorldData.CraneCount - 1}; \"crane{i}\" is missing");
        return cranes!;
    }

    static List<FuelStationData> ReadFuelStations(ContentReader root, Ids ids)
    {
        var stations = new List<FuelStationData>();
        foreach (var f in root.ReadArray("fuelStations"))
        {
            f.CheckFields("id", "position", "yaw", "canopy");
            var id = ids.Read(f);
            var pos = f.ReadVector3("position");
            var yaw = f.ReadFloat("yaw");
            var canopy = Size(f, "canopy");
            // Runs after the above-zero check in Size; a canopy of exactly [12, 4.5, 8] passes.
            if (canopy.X < 12 || canopy.Y < 4.5f || canopy.Z < 8)
                throw f.Fail("canopy", "must be at least [12, 4.5, 8] (width, height, depth) to span the lane and the pumps");
            stations.Add(new FuelStationData(id, pos, yaw, canopy));
        }
        return stations;
    }

    static List<PropData> ReadProps(ContentReader root, Ids ids)
    {
        var props = new List<PropData>();
        foreach (var p in root.OptionalArray("props"))
        {
            p.CheckFields("id", "kind", "position", "yaw", "size", "color");
            var id = ids.Read(p);
            var kind = p.ReadEnum<PropKind>("kind");
            // The kind is read first because the default size depends on it. A size that is
            // present but has a zero part fails instead of falling back.
            var size = p.Has("size") ? Size(p, "size") : WorldParts.DefaultSize(kind);
            props.Add(new PropData(id, kind, p.ReadVector3("position"), p.OptionalFloat("yaw", 0), size, p.OptionalColor("color", WorldParts.DefaultColor(kind))));
        }
        return props;
    }

    /// <summary>
    /// Gives the index, or -1 for any other name. With five cranes "crane4" gives 4, while "crane5"
    /// is out of range and "crane04" too long, so each index has a single spelling.
    /// </summary>
    static int CraneIndex(string id)
    {
        if (id.Length != 6 || !id.StartsWith("crane", StringComparison.Ordinal)) return -1;
        int n = id[5] - '0';
        return n >= 0 && n < WorldData.CraneCount ? n : -1;
    }

    static Vector3 Size(ContentReader node, string field)
    {
        var s = node.ReadVector3(field);
        if (s.X <= 0 || s.Y <= 0 || s.Z <= 0) throw node.Fail(field, "must be a size with every part above 0");
        return s;
    }

    /// <summary>A size whose height does not matter (ground, water, paved areas).</summary>
    static Vector3 FlatSize(ContentReader node, string field)
    {
        // The height is passed on unchecked: [10, 0, 10] is accepted here but refused by Size.
        var s = node.ReadVector3(field);
        if (s.X <= 0 || s.Z <= 0) throw node.Fail(field, "must be a size with width and depth above 0");
        return s;
    }

    sealed class Ids
    {
        /// <summary>
        /// Maps each id to the path where it was first read, for the error about a repeat. Case
        /// counts: "Quay" and "quay" are two ids.
        /// </summary>
        readonly Dictionary<string, string> _seen = new(StringComparer.Ordinal);

        /// <summary>
        /// Reading also registers the id, so call it once per entry; a second call on the same node
        /// would fail as a repeat.
        /// </summary>
        public string Read(ContentReader node)
        {
            var field = node.Field("id");
            var id = field.AsString(allowEmpty: false);
            if (_seen.TryGetValue(id, out var first)) throw field.Fail($"repeats the id \"{id}\" of {first}");
            _seen.Add(id, field.Path);
            return id;
        }
    }
}
