using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Scenes;

/// <summary>
/// Moves its element to another place while the canvas is narrower than <see cref="Below"/> units (the canvas
/// is always 720 high, so a window nearer square than 16:9 is narrower): the row it shares with elements
/// anchored left and right has no room left for it there. Back in its own place once the window is wide again.
/// </summary>
public sealed class NarrowPlacement : Component
{
    public float Below;
    public Vector2 Anchor, Position;
    Vector2 _wideAnchor, _widePosition;
    UiRect? _rect;
    bool _narrow;

    /// <summary>Gives an element its place on narrow canvases (anchor at a point of its parent, as it was built).</summary>
    public static NarrowPlacement Add(SceneObject o, float below, Vector2 anchor, Vector2 position)
    {
        var p = o.AddComponent<NarrowPlacement>();
        p.Below = below;
        p.Anchor = anchor;
        p.Position = position;
        return p;
    }

    protected override void Awake()
    {
        _rect = GetComponent<UiRect>();
        if (_rect == null) return;
        _wideAnchor = _rect.AnchorMin;
        _widePosition = _rect.AnchoredPosition;
    }

    protected override void OnEnable() => Place();

    // before the frame's layout pass, which sees the place the same frame
    protected override void LateUpdate() => Place();

    void Place()
    {
        var r = _rect;
        var canvas = r?.Canvas;
        if (r == null || canvas == null) return;
        bool narrow = canvas.Size.X < Below;
        if (narrow == _narrow) return;
        _narrow = narrow;
        r.AnchorMin = r.AnchorMax = narrow ? Anchor : _wideAnchor;
        r.AnchoredPosition = narrow ? Position : _widePosition;
    }
}
