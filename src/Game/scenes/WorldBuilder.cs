using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;

namespace Haulage.Game.Scenes;

/// <summary>What the scene builders and the missions need to reach in a built world.</summary>
public sealed class WorldObjects
{
    public required WorldData Data { get; init; }
    public required SceneObject Root { get; init; }
    /// <summary>Crane objects by load index 0 to 4 (moved by crane loading, so not merged as static).</summary>
    public required SceneObject[] Cranes { get; init; }
    /// <summary>The hooks of cranes 0, 2 and 4, inactive until a crane loading shows them.</summary>
    public required SceneObject[] CraneHooks { get; init; }
    public required SceneObject[] FuelStations { get; init; }
    /// <summary>Empty markers at each anchor's position and yaw.</summary>
    public required IReadOnlyDictionary<string, SceneObject> Anchors { get; init; }
    /// <summary>The sea, tagged "Water", with a trigger collider over its whole region.</summary>
    public required SceneObject Water { get; init; }
    /// <summary>Road centrelines, one polyline per road, for the road graph.</summary>
    public required List<IReadOnlyList<Vector3>> Roads { get; init; }
    /// <summary>How many shapes the world draws.</summary>
    public required int ShapeCount { get; init; }
}

/// <summary>Turns loaded world data into scene objects under a parent.</summary>
public static class WorldBuilder
{
    public const float RoadTop = 0.02f;
    const float RoadThickness = 0.04f;
    const float AreaTop = 0.01f;
    const float MarkingTop = 0.03f;
    const float MarkingWidth = 0.18f;
    const float MarkingTrim = 10f;
    const float DashLength = 5f;
    const float DashSpacing = 60f;
    /// <summary>How far a stop line stands back from the crossing road's edge, and its width along the road.</summary>
    const float StopGap = 1.2f, StopWidth = 0.45f;

    static readonly Vector4 Asphalt = new(0.2f, 0.2f, 0.22f, 1f);
    static readonly Vector4 Paint = new(0.92f, 0.92f, 0.85f, 1f);
    static readonly Vector4 KerbStone = new(0.86f, 0.86f, 0.82f, 1f);

    public static WorldObjects Build(GameEngine engine, WorldData world, SceneObject? parent)
    {
        var b = new Builder();
        var root = engine.CreateObject("World", parent);

        // a plane is flat by itself; a unit height keeps its transform invertible for lighting
        b.Shape(root, "Ground", ShapeKind.Plane, world.Ground.Position, 0, new Vector3(world.Ground.Size.X, 1, world.Ground.Size.Z), world.Ground.Color, true, ShapeMaterial.Grass);
        var water = Water(b, root, world.Water);

        var areas = engine.CreateObject("Areas", root);
        foreach (var a in world.Areas)
            b.Shape(areas, a.Id, ShapeKind.Box, new Vector3(a.Position.X, a.Position.Y + AreaTop - 0.02f, a.Position.Z), a.Yaw, new Vector3(a.Size.X, 0.04f, a.Size.Z), a.Color, true,
                a.Id.StartsWith("block", StringComparison.Ordinal) ? ShapeMaterial.Pavement : ShapeMaterial.Concrete);

        var polylines = Roads(engine, b, root, world);

        var buildings = engine.CreateObject("Buildings", root);
        foreach (var bd in world.Buildings)
        {
            var o = b.Shape(buildings, bd.Id, ShapeKind.Box, bd.Position + new Vector3(0, bd.Size.Y * 0.5f, 0), bd.Yaw, bd.Size, bd.Color, true, ShapeMaterial.Facade);
            if (bd.Solid) o.AddComponent<Collider>().Size = bd.Size;
        }

        var parts = new List<WorldPart>();
        Props(engine, b, root, world, parts);
        var stations = FuelStations(engine, b, root, world, parts);
        var (cranes, hooks) = Cranes(engine, b, root, world, parts);

        var anchorsRoot = engine.CreateObject("Anchors", root);
        var anchors = new Dictionary<string, SceneObject>(world.Anchors.Count, StringComparer.Ordinal);
        foreach (var a in world.Anchors)
        {
            var o = engine.CreateObject(a.Id, anchorsRoot);
            o.LocalPosition = a.Position;
            o.LocalRotation = a.Rotation;
            anchors.Add(a.Id, o);
        }

        return new WorldObjects
        {
            Data = world,
            Root = root,
            Cranes = cranes,
            CraneHooks = hooks,
            FuelStations = stations,
            Anchors = anchors,
            Water = water,
            Roads = polylines,
            ShapeCount = b.Count,
        };
    }

    /// <summary>The sea: a thin translucent slab, and a trigger from well below the surface to above a truck's roof.</summary>
    static SceneObject Water(Builder b, SceneObject root, WaterData w)
    {
        var water = b.Shape(root, w.Id, ShapeKind.Box, w.Position - new Vector3(0, 0.05f, 0), 0, new Vector3(w.Size.X, 0.1f, w.Size.Z), w.Color, true, ShapeMaterial.Water);
        water.Tag = WaterData.Tag;
        var trigger = water.AddComponent<Collider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, -0.5f, 0);
        trigger.Size = new Vector3(w.Size.X, 7f, w.Size.Z);
        return water;
    }

    /// <summary>Each road's segments with their markings and stop lines, and the paved cuts at junction corners; returns the roads' centrelines.</summary>
    static List<IReadOnlyList<Vector3>> Roads(GameEngine engine, Builder b, SceneObject root, WorldData world)
    {
        var roadsRoot = engine.CreateObject("Roads", root);
        var polylines = new List<IReadOnlyList<Vector3>>(world.Roads.Count);
        var segments = WorldGeometry.Segments(world);
        // roads listed first are the main ones: where two run through a crossing, the later one gives way
        var rank = new Dictionary<string, (int Order, RoadMarking Marking)>(StringComparer.Ordinal);
        foreach (var r in world.Roads) rank[r.Id] = (rank.Count, r.Marking);
        var crossings = new List<Crossing>();
        int next = 0;
        foreach (var r in world.Roads)
        {
            var road = engine.CreateObject(r.Id, roadsRoot);
            for (int i = 1; i < r.Points.Count; i++, next++)
            {
                var seg = segments[next];
                CrossingsOf(segments, next, rank, crossings);
                Segment(b, road, seg, r.Marking, i - 1, crossings);
            }
            polylines.Add(r.Points);
        }
        // the paved cut at junction corners, just under the road surface so only the chamfer shows
        var corners = engine.CreateObject("JunctionCorners", roadsRoot);
        foreach (var c in WorldGeometry.JunctionCorners(world))
            b.Shape(corners, "Corner", ShapeKind.Box, new Vector3(c.Center.X, RoadTop - RoadThickness * 0.5f - 0.005f, c.Center.Y), c.Yaw,
                new Vector3(c.Half.X * 2, RoadThickness, c.Half.Y * 2), Asphalt, true, ShapeMaterial.Crossing);
        // the raised edge between a road and the paving beside it
        var kerbs = engine.CreateObject("Kerbs", roadsRoot);
        foreach (var k in WorldKerbs.Of(world))
            b.Shape(kerbs, "Kerb", ShapeKind.Box, new Vector3(k.Center.X, WorldKerbs.Height * 0.5f, k.Center.Y), k.Yaw,
                new Vector3(k.Half.X * 2, WorldKerbs.Height, k.Half.Y * 2), KerbStone, true, ShapeMaterial.Concrete);
        return polylines;
    }

    static void Props(GameEngine engine, Builder b, SceneObject root, WorldData world, List<WorldPart> parts)
    {
        var props = engine.CreateObject("Props", root);
        foreach (var p in world.Props)
        {
            var o = engine.CreateObject(p.Id, props);
            o.LocalPosition = p.Position;
            o.LocalRotation = Turns.Yaw(p.Yaw);
            parts.Clear();
            WorldParts.Prop(p, parts);
            float cull = p.Kind == PropKind.Container ? 400f : 250f;
            foreach (var part in parts) b.Part(o, part, true, cull);
            var solid = WorldParts.PropSolid(p);
            var col = o.AddComponent<Collider>();
            col.Center = solid.Center;
            col.Size = solid.Size;
        }
    }

    static SceneObject[] FuelStations(GameEngine engine, Builder b, SceneObject root, WorldData world, List<WorldPart> parts)
    {
        var solids = new List<SolidBox>();
        var stationsRoot = engine.CreateObject("FuelStations", root);
        var stations = new SceneObject[world.FuelStations.Count];
        for (int i = 0; i < stations.Length; i++)
        {
            var f = world.FuelStations[i];
            var o = engine.CreateObject(f.Id, stationsRoot);
            o.LocalPosition = f.Position;
            o.LocalRotation = Turns.Yaw(f.Yaw);
            parts.Clear();
            solids.Clear();
            WorldParts.FuelStation(f, parts, solids);
            foreach (var part in parts) b.Part(o, part, true, 0);
            foreach (var s in solids)
            {
                var col = o.AddComponent<Collider>();
                col.Center = s.Center;
                col.Size = s.Size;
            }
            stations[i] = o;
        }
        return stations;
    }

    /// <summary>The cranes by load index, their frames merged with the still world, and the hooks a crane loading shows.</summary>
    static (SceneObject[] Cranes, SceneObject[] Hooks) Cranes(GameEngine engine, Builder b, SceneObject root, WorldData world, List<WorldPart> parts)
    {
        var cranesRoot = engine.CreateObject("Cranes", root);
        var cranes = new SceneObject[WorldData.CraneCount];
        var hooks = new SceneObject[3];
        var hookParts = new List<WorldPart>();
        parts.Clear();
        WorldParts.Crane(parts, hookParts);
        foreach (var c in world.Cranes)
        {
            var o = engine.CreateObject(c.Id, cranesRoot);
            o.LocalPosition = c.Position;
            o.LocalRotation = Turns.Yaw(c.Yaw);
            // the frame never moves: merged with the still world, and its shadow baked on the quay
            foreach (var part in parts) b.Part(o, part, true, 0);
            var hook = engine.CreateObject("Hook", o);
            hook.LocalPosition = new Vector3(0, WorldParts.HookHeight, 0);
            foreach (var part in hookParts) b.Part(hook, part, false, 0);
            // the hooks a crane loading shows start hidden; the other cranes keep theirs hanging
            if (c.Index % 2 == 0)
            {
                hook.SetActive(false);
                hooks[c.Index / 2] = hook;
            }
            cranes[c.Index] = o;
        }
        return (cranes, hooks);
    }

    /// <summary>
    /// Where another road crosses a segment: metres along it, half the length of it the other road covers, whether
    /// at about a right angle, whether this road gives way there (stop lines), whether its centre line stops, and the
    /// crossing's middle.
    /// </summary>
    readonly record struct Crossing(float Along, float Clear, bool Square, bool Stops, bool Breaks, Vector2 At);

    /// <summary>
    /// The other roads crossing segment <paramref name="index"/>, in order along it. A road running on past a side
    /// road that ends on it keeps its centre line and the right of way; a road that ends on another gives way; of
    /// two roads running through a crossing the one listed later gives way.
    /// </summary>
    static void CrossingsOf(List<RoadSegment> segments, int index, Dictionary<string, (int Order, RoadMarking Marking)> rank, List<Crossing> into)
    {
        into.Clear();
        var s = segments[index];
        var p = WorldGeometry.Flat(s.From);
        var r = WorldGeometry.Flat(s.To) - p;
        float length = r.Length();
        if (length < 1e-3f) return;
        var dir = r / length;
        foreach (var o in segments)
        {
            if (o.RoadId == s.RoadId) continue;
            var q = WorldGeometry.Flat(o.From);
            var u = WorldGeometry.Flat(o.To) - q;
            float d = r.X * u.Y - r.Y * u.X;
            if (MathF.Abs(d) < 1e-6f) continue;
            var pq = q - p;
            float ta = (pq.X * u.Y - pq.Y * u.X) / d, tb = (pq.X * r.Y - pq.Y * r.X) / d;
            const float slack = 1e-4f;
            if (ta < -slack || ta > 1 + slack || tb < -slack || tb > 1 + slack) continue;
            float sin = MathF.Abs(d) / (length * u.Length());
            float clear = o.Width * 0.5f / MathF.Max(sin, 0.3f);
            float along = ta * length;
            bool through = ta > slack && ta < 1 - slack;
            bool otherThrough = tb > slack && tb < 1 - slack;
            var mine = rank[s.RoadId];
            bool stops = mine.Marking != RoadMarking.None && (!through || otherThrough && mine.Order > rank[o.RoadId].Order);
            into.Add(new Crossing(along, clear, sin > 0.95f, stops, !through || otherThrough, p + dir * along));
        }
        into.Sort((a, c) => a.Along.CompareTo(c.Along));
    }

    static void Segment(Builder b, SceneObject road, RoadSegment s, RoadMarking marking, int index, List<Crossing> crossings)
    {
        float length = s.Length;
        var mid = s.Middle;
        var o = b.Shape(road, "Segment" + index, ShapeKind.Box, new Vector3(mid.X, mid.Y + RoadTop - RoadThickness * 0.5f, mid.Z), s.Yaw,
            new Vector3(s.Width, RoadThickness, length + s.Width), Asphalt, true, ShapeMaterial.Asphalt);
        if (marking == RoadMarking.None || length < 2 * MarkingTrim + DashLength) return;

        // painted on: flat, a centimetre over the asphalt
        float y = MarkingTop - (RoadTop - RoadThickness * 0.5f);
        // a stop line across the right-hand lane of each way into a junction, where the road gives way
        int stops = 0;
        foreach (var c in crossings)
        {
            if (!c.Square || !c.Stops) continue;
            float at = c.Clear + StopGap;
            if (c.Along - at > 2f)
                b.Part(o, new WorldPart("StopLine" + stops++, ShapeKind.Plane, new Vector3(s.Width * 0.25f, y, c.Along - at - length * 0.5f),
                    new Vector3(s.Width * 0.5f - 0.4f, 1f, StopWidth), Paint, Material: ShapeMaterial.Marking), true, 200f);
            if (length - c.Along - at > 2f)
                b.Part(o, new WorldPart("StopLine" + stops++, ShapeKind.Plane, new Vector3(-s.Width * 0.25f, y, c.Along + at - length * 0.5f),
                    new Vector3(s.Width * 0.5f - 0.4f, 1f, StopWidth), Paint, Material: ShapeMaterial.Marking), true, 200f);
        }

        // lines stop short of the ends and at the stop lines, so crossings stay clear
        float start = MarkingTrim, end = length - MarkingTrim;
        bool Clear(float from, float to)
        {
            foreach (var c in crossings)
            {
                if (!c.Breaks) continue;
                float half = c.Clear + StopGap + StopWidth * 0.5f;
                if (from < c.Along + half && to > c.Along - half) return false;
            }
            return true;
        }
        if (marking == RoadMarking.Solid)
        {
            int pieces = 0;
            float from = start;
            void Piece(float a, float z)
            {
                if (z - a < 1f) return;
                b.Part(o, new WorldPart(pieces == 0 ? "Line" : "Line" + pieces, ShapeKind.Plane, new Vector3(0, y, (a + z) * 0.5f - length * 0.5f),
                    new Vector3(MarkingWidth, 1f, z - a), Paint, Material: ShapeMaterial.Marking), true, 200f);
                pieces++;
            }
            foreach (var c in crossings)
            {
                float half = c.Clear + StopGap + StopWidth * 0.5f;
                if (!c.Breaks || c.Along + half <= from || c.Along - half >= end) continue;
                Piece(from, MathF.Min(end, c.Along - half));
                from = MathF.Max(from, c.Along + half);
            }
            Piece(from, end);
            return;
        }
        float lineLength = end - start;
        int dashes = Math.Max(1, (int)(lineLength / DashSpacing));
        float step = lineLength / dashes;
        for (int i = 0; i < dashes; i++)
        {
            float z = start + step * (i + 0.5f);
            if (!Clear(z - DashLength * 0.5f, z + DashLength * 0.5f)) continue;
            b.Part(o, new WorldPart("Dash" + i, ShapeKind.Plane, new Vector3(0, y, z - length * 0.5f), new Vector3(MarkingWidth, 1f, DashLength), Paint, Material: ShapeMaterial.Marking), true, 200f);
        }
    }

    /// <summary>Makes the world's shapes and counts them.</summary>
    sealed class Builder
    {
        public int Count;

        public SceneObject Shape(SceneObject parent, string name, ShapeKind kind, Vector3 position, float yaw, Vector3 size, Vector4 color, bool isStatic,
            ShapeMaterial material = ShapeMaterial.Plain)
        {
            Count++;
            var o = Haulage.Engine.Build.Shape(parent, name, kind, position: position, rotation: Turns.Yaw(yaw), size: size, color: color, isStatic: isStatic);
            o.GetComponent<Shape>()!.Material = material;
            return o;
        }

        public void Part(SceneObject parent, in WorldPart part, bool isStatic, float cullDistance)
        {
            Count++;
            Haulage.Engine.Build.Shape(parent, part.Name, part.Kind, position: part.Center, size: part.Size, color: part.Color,
                emissive: part.Emissive, isStatic: isStatic, cullDistance: cullDistance, rotation: part.Rotation).GetComponent<Shape>()!.Material = part.Material;
        }
    }
}
