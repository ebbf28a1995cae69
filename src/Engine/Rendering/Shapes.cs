using System.Numerics;

namespace Haulage.Engine;

public enum ShapeKind { Box, Cylinder, Sphere, Capsule, Plane }

/// <summary>Something the renderer draws: a coloured primitive of a local size, lit from the sun unless emissive.</summary>
public sealed class Shape : Component
{
    public ShapeKind Kind = ShapeKind.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Vector4 Color = new(0.8f, 0.8f, 0.8f, 1f);
    /// <summary>Glows regardless of lighting (lamps, markers).</summary>
    public bool Emissive;
    /// <summary>Never moves: the renderer may merge it with the rest of the static world.</summary>
    public bool Static;
    /// <summary>Left out beyond this distance from the camera (0: always drawn).</summary>
    public float CullDistance;
}

/// <summary>A camera. The active one with the highest depth draws the world.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public int Depth;
    public Vector4 ClearColor = new(0.53f, 0.75f, 0.93f, 1f);
    /// <summary>Drawn into a corner rectangle of the screen (normalised x, y, w, h) instead of the full screen.</summary>
    public RectF? Viewport;
    /// <summary>Looks straight down with this half-height of view instead of a perspective.</summary>
    public float OrthographicSize;

    /// <summary>The camera that draws the full screen: active, enabled, no viewport, highest depth.</summary>
    public static Camera? Main(GameEngine engine)
    {
        Camera? best = null;
        foreach (var c in engine.ActiveCameras)
            if (c.Viewport == null && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    protected internal override void OnEnable() => Engine.ActiveCameras.Add(this);
    protected internal override void OnDisable() => Engine.ActiveCameras.Remove(this);
}
