using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Menus;

/// <summary>
/// The keyboard on a menu screen: keys bound to its buttons (the first visible, pressable one of a key wins),
/// and a ring of buttons that the arrow keys walk — Up/Down always, Left/Right when no button takes them —
/// with Enter pressing the marked one. The mark shows once an arrow key has been used.
/// </summary>
public sealed class MenuKeys : Component
{
    public readonly List<(Key Key, UiButton Button)> Shortcuts = new();
    public UiButton[] Focus = Array.Empty<UiButton>();
    /// <summary>The glow laid over the marked button.</summary>
    public UiRect? Marker;
    /// <summary>Moving the mark presses the button (the outfit's slot list).</summary>
    public bool PressOnMove;
    int _focus;
    long _shownFrame = -1;

    public MenuKeys Bind(Key key, UiButton button)
    {
        Shortcuts.Add((key, button));
        return this;
    }

    protected override void OnEnable()
    {
        _focus = 0;
        _shownFrame = Clock.FrameCount;
        Marker?.Object.SetActive(false);
    }

    protected override void Update()
    {
        // the key that opened this screen is not also a press on it
        if (Clock.FrameCount == _shownFrame) return;
        var input = Engine.Input;
        foreach (var (key, button) in Shortcuts)
            if (input.GetKeyDown(key) && Pressable(button)) { button.Click(); return; }
        if (Focus.Length == 0) return;
        int by = 0;
        if (input.GetKeyDown(Key.Down) || (input.GetKeyDown(Key.Right) && !Binds(Key.Right))) by = 1;
        else if (input.GetKeyDown(Key.Up) || (input.GetKeyDown(Key.Left) && !Binds(Key.Left))) by = -1;
        if (by != 0)
        {
            bool shown = Marker == null || Marker.Object.ActiveSelf;
            // the first arrow shows the mark where it is; later ones move it
            if (shown) Move(by);
            else if (!Pressable(Focus[_focus])) Move(1);
            Marker?.Object.SetActive(true);
            if (PressOnMove && Pressable(Focus[_focus])) Focus[_focus].Click();
        }
        else if (input.GetKeyDown(Key.Enter) && Pressable(Focus[_focus]) && !Binds(Key.Enter)) Focus[_focus].Click();
        PlaceMarker();
    }

    bool Binds(Key key)
    {
        foreach (var (k, _) in Shortcuts) if (k == key) return true;
        return false;
    }

    void Move(int by)
    {
        for (int tries = 0; tries < Focus.Length; tries++)
        {
            _focus = (_focus + by + Focus.Length) % Focus.Length;
            if (Pressable(Focus[_focus])) return;
        }
    }

    void PlaceMarker()
    {
        if (Marker == null || !Marker.Object.ActiveSelf) return;
        var target = Focus[_focus].GetComponent<UiRect>();
        if (target == null) return;
        Marker.SizeDelta = target.SizeDelta + new Vector2(16, 16);
        Marker.PlaceAt(target);
    }

    static bool Pressable(UiButton b) => b.Interactable && b.Object.ActiveInHierarchy;
}
