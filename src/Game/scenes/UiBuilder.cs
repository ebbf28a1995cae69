/*
 * Builds interface elements by creating a scene object, placing it and adding its components.
 * Placement goes through Rect for anchored elements and Fill for stretched ones, both handed on to
 * KitUi. The larger helpers stack on these: Button starts from Image, which starts from Rect, and
 * puts a Label inside. Nothing is kept between calls; the caller owns what is returned, which is
 * the scene object for containers and images but the component for texts and buttons.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Scenes;

/// <summary>Small helpers that make the scenes' interface objects.</summary>
public static class UiBuilder
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Dark = new(0.08f, 0.09f, 0.12f, 0.85f);
    public static readonly Vector4 Accent = new(0.98f, 0.66f, 0.1f, 1f);
    public static readonly Vector4 ButtonBlue = new(0.16f, 0.42f, 0.78f, 0.95f);

    public static SceneObject Canvas(GameEngine engine, string name, int sortOrder, SceneObject? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An element anchored at a point of its parent (0–1, y down), offset and sized in canvas units.</summary>
    public static SceneObject Rect(GameEngine engine, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => KitUi.Rect(engine, parent, name, anchor, position, size);

    /// <summary>An element that fills its parent.</summary>
    public static SceneObject Fill(GameEngine engine, SceneObject parent, string name) => KitUi.Fill(engine, parent, name);

    public static SceneObject Image(GameEngine engine, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4 color, string sprite = "")
    {
        var o = Rect(engine, parent, name, anchor, position, size);
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.Sprite = sprite;
        return o;
    }

    /// <summary>
    /// Returns the text component rather than its object, so a caller can keep it and change the
    /// wording later.
    /// </summary>
    public static UiText Text(GameEngine engine, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize = 28, TextAlign align = TextAlign.Center)
    {
        var o = Rect(engine, parent, name, anchor, position, size);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Align = align;
        return t;
    }

    /// <summary>A full-size label inside an element.</summary>
    public static UiText Label(GameEngine engine, SceneObject parent, string text, int fontSize = 24)
    {
        var o = Fill(engine, parent, "Label");
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        return t;
    }

    /// <summary>
    /// The image and the button sit on the same object, with the caption as a child that fills it.
    /// Without a colour the button is ButtonBlue.
    /// </summary>
    public static UiButton Button(GameEngine engine, SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null, Vector4? color = null, string sprite = "")
    {
        var o = Image(engine, parent, name, anchor, position, size, color ?? ButtonBlue, sprite);
        var b = o.AddComponent<UiButton>();
        // An empty label adds no child, which suits buttons that show just a sprite. Caption size
        // follows height: a button 60 high gets 24, one 50 high gets 18.
        if (label.Length > 0) Label(engine, o, label, size.Y >= 60 ? 24 : 18);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A panel that covers its parent and catches touches behind it.</summary>
    public static SceneObject Panel(GameEngine engine, SceneObject parent, string name, Vector4 color)
    {
        var o = Fill(engine, parent, name);
        o.AddComponent<UiImage>().Color = color;
        return o;
    }
}
