using System.Numerics;
using Haulage.Engine;
using static Haulage.Engine.Build;

namespace Haulage.Game.Platform.Vehicle;

/// <summary>The look and the touch helpers shared by the kits' on-screen controls.</summary>
public static class KitUi
{
    public static readonly Vector4 Widget = new(1, 1, 1, 0.55f);
    public static readonly Vector4 WidgetDark = new(0.1f, 0.1f, 0.12f, 0.55f);
    /// <summary>Colour of the labels on the kits' buttons.</summary>
    public static readonly Vector4 LabelInk = new(0.05f, 0.05f, 0.08f, 1f);

    /// <summary>Whether a touch began on this element or one of its children.</summary>
    public static bool PressedOn(GameEngine engine, int touchId, SceneObject element)
    {
        var t = engine.Ui.PressTarget(touchId);
        return t != null && t.IsChildOf(element);
    }

    /// <summary>False while a canvas group above (or on) the element fades it out or makes it inert.</summary>
    public static bool Live(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && (!g.Interactable || g.Alpha <= 0f)) return false;
        }
        return true;
    }

    public static float Axis(InputState input, Key negative, Key negative2, Key positive, Key positive2)
    {
        float v = 0;
        if (input.GetKey(negative) || input.GetKey(negative2)) v -= 1;
        if (input.GetKey(positive) || input.GetKey(positive2)) v += 1;
        return v;
    }
}

/// <summary>
/// An on-screen stick: a round base that catches a touch and a knob that follows the finger within the base.
/// Value is −1..1 with y up.
/// </summary>
public sealed class VirtualStick
{
    public SceneObject Base { get; }
    public UiRect Knob { get; }
    public Vector2 Value { get; private set; }
    int _touch = -1;

    public VirtualStick(SceneObject stickBase, UiRect knob) { Base = stickBase; Knob = knob; }

    public static VirtualStick Build(SceneObject parent, string name, Vector2 anchor, Vector2 position, float diameter)
    {
        var b = Image(parent, name, anchor: anchor, position: position, size: new Vector2(diameter), color: KitUi.WidgetDark, sprite: "joystick_base", round: true);
        var k = Image(b, "Knob", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(diameter * 0.42f), color: KitUi.Widget, sprite: "joystick_knob", round: true, catchesTouches: false);
        return new VirtualStick(b, k.GetComponent<UiRect>()!);
    }

    public void Update(GameEngine engine)
    {
        var touches = engine.Input.Touches;
        bool found = false;
        Vector2 finger = default;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended) continue;
            if (_touch >= 0 && t.Id != _touch) continue;
            if (!KitUi.PressedOn(engine, t.Id, Base)) continue;
            _touch = t.Id; found = true; finger = engine.Ui.ToCanvas(t.Position);
            break;
        }
        if (!found) { Reset(); return; }
        var rect = Base.GetComponent<UiRect>()!;
        float radius = MathF.Max(1f, rect.CanvasRect.W * 0.5f);
        var offset = finger - rect.CanvasCenter;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        Knob.AnchoredPosition = offset;
        Value = new Vector2(offset.X / radius, -offset.Y / radius);
    }

    public void Reset()
    {
        _touch = -1;
        Value = Vector2.Zero;
        Knob.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// Keys that act as on-screen buttons while an overlay is active: key down presses the button (down
/// listeners, then its click), key up releases it (up listeners).
/// </summary>
public sealed class KeyBindings
{
    readonly Key[] _keys = new Key[16];
    readonly UiButton?[] _buttons = new UiButton?[16];
    int _count;

    public void Bind(Key key, UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        for (int i = 0; i < _count; i++)
            if (_keys[i] == key) { _buttons[i] = button; return; }
        if (_count == _keys.Length) throw new InvalidOperationException($"no room to bind key {key}: at most {_keys.Length} keys");
        _keys[_count] = key;
        _buttons[_count++] = button;
    }

    public bool IsBound(Key key)
    {
        for (int i = 0; i < _count; i++) if (_keys[i] == key) return true;
        return false;
    }

    public void Update(InputState input)
    {
        for (int i = 0; i < _count; i++)
        {
            var b = _buttons[i];
            if (b == null) continue;
            if (input.GetKeyDown(_keys[i]))
            {
                if (!b.Interactable || !b.Object.ActiveInHierarchy) continue;
                b.onDown.Invoke();
                b.Click();
            }
            else if (input.GetKeyUp(_keys[i])) b.onUp.Invoke();
        }
    }
}
