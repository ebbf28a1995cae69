using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Tests.TestSupport;

/// <summary>The corner minimap as the interface lays it out this frame: its route lines, the player's marker and the marks.</summary>
public sealed class MapPicture
{
    /// <summary>The route's lines in the order they run, from the player toward the destination (canvas units).</summary>
    public readonly List<(Vector2 From, Vector2 To)> Route = new();
    /// <summary>The road lines (canvas units).</summary>
    public readonly List<(Vector2 From, Vector2 To)> Roads = new();
    /// <summary>The marks, each with its size (the next objective's is the largest).</summary>
    public readonly List<(Vector2 At, float Size)> Marks = new();
    /// <summary>The player's marker: the middle of its shaft, and where its tip points (degrees clockwise from up).</summary>
    public Vector2 Marker;
    public float MarkerHeading;
    /// <summary>The map's rectangle on the canvas.</summary>
    public RectF Frame;

    /// <summary>The minimap on screen, or null when none is shown.</summary>
    public static MapPicture? Read(GameEngine engine)
    {
        var layout = engine.Ui.Layout;
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (!e.Visible || e.Object.Name != "Minimap" || e.Object.Find("Route") is not { } route) continue;
            var pic = new MapPicture { Frame = new RectF(e.TopLeft.X, e.TopLeft.Y, e.Rect.W, e.Rect.H) };
            foreach (var line in Lines(layout, route)) pic.Route.Add(line);
            if (e.Object.Find("Roads") is { } roads) foreach (var line in Lines(layout, roads)) pic.Roads.Add(line);
            var arrow = Lines(layout, e.Object.Find("PlayerArrow")!).ToList();
            if (arrow.Count < 3) return pic;
            // the third line is the shaft, tail to tip
            var (tail, tip) = arrow[2];
            pic.Marker = (tail + tip) / 2;
            pic.MarkerHeading = Heading(tip - tail);
            foreach (var c in e.Object.Find("Marks")!.Children)
                if (layout.TryGet(c, out var m) && m.Visible) pic.Marks.Add((m.Center, m.Rect.H));
            pic.Marks.Sort((a, b) => b.Size.CompareTo(a.Size));
            return pic;
        }
        return null;
    }

    static IEnumerable<(Vector2, Vector2)> Lines(UiLayout layout, SceneObject pool)
    {
        foreach (var c in pool.Children)
        {
            if (!layout.TryGet(c, out var l) || !l.Visible) continue;
            // a line is a thin rectangle turned about its middle, drawn from its left end to its right
            float y = l.Rect.Y + l.Rect.H / 2, cap = l.Rect.H / 4;
            yield return (l.ToCanvas(new Vector2(l.Rect.X + cap, y)), l.ToCanvas(new Vector2(l.Rect.X + l.Rect.W - cap, y)));
        }
    }

    /// <summary>Degrees clockwise from up the screen.</summary>
    public static float Heading(Vector2 d) => MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;

    /// <summary>
    /// Where the drawn route leads from the marker, as a player reads it: the direction to the point a distance
    /// (canvas units) along it past where it passes the marker for the last time (within passingBy of the nearest
    /// road line; a stub back under the marker and the line from the pavement onto the roads do not count), or
    /// to its end when it is shorter; null without a route.
    /// </summary>
    public float? RouteHeading(float ahead, float passingBy = 0f)
    {
        if (Route.Count == 0) return null;
        float best = Roads.Count == 0 ? 0f : float.MaxValue;
        foreach (var (a, b) in Roads) best = MathF.Min(best, Closest(a, b, out _));
        int seg = 0;
        float t = 0;
        for (int i = Route.Count - 1; i >= 0; i--)
            if (Closest(Route[i].From, Route[i].To, out float u) <= best + passingBy) { seg = i; t = u; break; }
        var p = Vector2.Lerp(Route[seg].From, Route[seg].To, t);
        for (int i = seg; i < Route.Count; i++)
        {
            var end = Route[i].To;
            float step = Vector2.Distance(p, end);
            if (step >= ahead) { p += (end - p) * (ahead / step); ahead = 0; break; }
            ahead -= step;
            p = end;
            if (i + 1 < Route.Count) p = Route[i + 1].From;
        }
        var dir = p - Marker;
        return dir.LengthSquared() < 0.25f ? null : Heading(dir);
    }

    float Closest(Vector2 a, Vector2 b, out float u)
    {
        var ab = b - a;
        u = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(Marker - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(a + ab * u, Marker);
    }

    /// <summary>Whether a point is on the map, away from its edge (where marks of far places are pinned).</summary>
    public bool Inside(Vector2 p, float margin) =>
        p.X > Frame.X + margin && p.X < Frame.X + Frame.W - margin && p.Y > Frame.Y + margin && p.Y < Frame.Y + Frame.H - margin;
}
