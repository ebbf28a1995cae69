using System.Numerics;
using System.Text.Json;
using Haulage.Engine;

namespace Haulage.Desktop;

/// <summary>
/// What a player can read and press on the screen now, as one JSON object: the texts drawn and not hidden under
/// something opaque drawn later, the buttons a click at their centre would press, the sliders, and the toasts;
/// each with its rectangle in window pixels as [x, y, width, height].
/// </summary>
static class HudReport
{
    public static void Write(Utf8JsonWriter json, GameEngine engine, int screenW, int screenH)
    {
        float s = screenH / 720f;
        var layout = engine.Ui.Layout;
        json.WriteStartArray("texts");
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (!e.Visible || e.Text is not { Enabled: true } t || string.IsNullOrWhiteSpace(t.Text)) continue;
            if (e.Alpha * t.Color.W < 0.1f || !OnScreen(e, screenW / s) || Covered(layout, i)) continue;
            json.WriteStartObject();
            json.WriteString("text", t.Text);
            WriteRect(json, e, s);
            json.WriteEndObject();
        }
        foreach (var toast in engine.Ui.Toasts)
        {
            json.WriteStartObject();
            json.WriteString("text", toast.Text);
            json.WriteString("kind", "toast");
            json.WriteEndObject();
        }
        json.WriteEndArray();

        json.WriteStartArray("buttons");
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (e.Button is not { Interactable: true } b || !e.Visible || !e.Interactable || e.Alpha < 0.1f) continue;
            if (!b.Object.ActiveInHierarchy || !OnScreen(e, screenW / s) || !PressedAtCentre(engine, e)) continue;
            json.WriteStartObject();
            json.WriteString("label", LabelOf(layout, b.Object));
            if (IconOf(layout, b.Object) is { } icon) json.WriteString("icon", icon);
            WriteRect(json, e, s);
            json.WriteEndObject();
        }
        json.WriteEndArray();

        json.WriteStartArray("sliders");
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (e.Slider is not { } sl || !e.Visible || !e.Interactable || !OnScreen(e, screenW / s)) continue;
            json.WriteStartObject();
            json.WriteString("label", LabelOf(layout, sl.Object.Parent ?? sl.Object));
            json.WriteNumber("value", MathF.Round(sl.Value, 3));
            WriteRect(json, e, s);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    static void WriteRect(Utf8JsonWriter json, in UiElementLayout e, float s)
    {
        var (min, max) = Bounds(e);
        json.WriteStartArray("rect");
        json.WriteNumberValue(MathF.Round(min.X * s));
        json.WriteNumberValue(MathF.Round(min.Y * s));
        json.WriteNumberValue(MathF.Round((max.X - min.X) * s));
        json.WriteNumberValue(MathF.Round((max.Y - min.Y) * s));
        json.WriteEndArray();
    }

    /// <summary>The drawn rectangle's bounds on the canvas, turns and scales included.</summary>
    static (Vector2 Min, Vector2 Max) Bounds(in UiElementLayout e)
    {
        Vector2 a = e.TopLeft, b = e.TopRight, c = e.BottomRight, d = e.BottomLeft;
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    static bool OnScreen(in UiElementLayout e, float canvasW)
    {
        var (min, max) = Bounds(e);
        return max.X > 0 && max.Y > 0 && min.X < canvasW && min.Y < 720 && max.X - min.X > 1 && max.Y - min.Y > 1;
    }

    /// <summary>Something opaque drawn after the element lies over its centre: a full-screen ad, a panel.</summary>
    static bool Covered(UiLayout layout, int index)
    {
        ref readonly var e = ref layout[index];
        var centre = e.Center;
        for (int j = index + 1; j < layout.Count; j++)
        {
            ref readonly var o = ref layout[j];
            if (!o.Visible || o.Image is not { Enabled: true } img || img.Color.W * o.Alpha < 0.9f || img.Round) continue;
            if (IsAncestor(e.Object, o.Object)) continue;
            if (o.Contains(centre)) return true;
        }
        return false;
    }

    static bool IsAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>A touch at the button's centre lands on it (or on something of its own), as the engine hit-tests.</summary>
    static bool PressedAtCentre(GameEngine engine, in UiElementLayout e)
    {
        var hit = engine.Ui.HitTest(e.Center);
        for (var p = hit; p != null; p = p.Parent) if (p == e.Object) return true;
        return false;
    }

    /// <summary>The texts drawn on the object and inside it, in drawing order, but for those of buttons inside it.</summary>
    static string LabelOf(UiLayout layout, SceneObject o)
    {
        var parts = new List<string>();
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (!e.Visible || e.Text is not { Enabled: true } t || string.IsNullOrWhiteSpace(t.Text)) continue;
            if (NearestButton(e.Object, o) == o) parts.Add(t.Text.Trim());
        }
        return string.Join(" ", parts);
    }

    /// <summary>The picture a button shows: its own sprite, else the first one drawn inside it.</summary>
    static string? IconOf(UiLayout layout, SceneObject o)
    {
        for (int i = 0; i < layout.Count; i++)
        {
            ref readonly var e = ref layout[i];
            if (!e.Visible || e.Image is not { Enabled: true, Sprite.Length: > 0 } img) continue;
            if (NearestButton(e.Object, o) == o) return img.Sprite;
        }
        return null;
    }

    /// <summary>The object itself or the nearest one above it that is a button, looking no higher than <paramref name="top"/>.</summary>
    static SceneObject? NearestButton(SceneObject o, SceneObject top)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == top) return top;
            if (p.GetComponent<UiButton>() != null) return p;
        }
        return null;
    }
}
