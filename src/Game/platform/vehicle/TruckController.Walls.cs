using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Platform.Vehicle;

// Nose against a wall: the wheels keep turning at a crawl, so the steered front wheels roll along the wall and
// swing the nose off it about the rear axle, as a real truck's would. A wall met only by a corner of the bumper
// (a building's corner) turns the nose off it by itself.
public sealed partial class TruckController
{
    /// <summary>How fast the wheels turn while the nose is pressed against a wall with the gas on, m/s.</summary>
    public float WallCrawlSpeed = 2.5f;
    /// <summary>A wall that covers no more than this much of the bumper from one side is a corner to glance off, m.</summary>
    public float CornerClip = 0.9f;

    /// <summary>Seconds the driver has asked to move while the truck stood (0 while it moves or nobody asks).</summary>
    public float StuckSeconds { get; private set; }

    bool _pressing;
    // turning off a corner goes on a moment after the bumper comes free, or the wheel would straighten back onto it
    float _cornerAway, _cornerHold;
    const float CornerHoldSeconds = 0.6f;
    Vector3 _lastPosition;
    bool _positionKnown;

    /// <summary>
    /// Whether the nose presses a wall it cannot slide along, with the gas on: then the wheels keep their crawl
    /// instead of the speed the wall left. Call once a step, after the wall's normal is known.
    /// </summary>
    float PressingSpeed(Vector3 forward, float moving, bool sliding, float throttle, float speed)
    {
        bool intoWall = _onWall && !sliding && throttle > 0 && Vector3.Dot(forward, _wall) < -0.2f;
        // the last step's push was along the nose, so the body kept none of it: that is still the same press
        _pressing = intoWall && (moving > 0 || _pressing);
        return _pressing ? MathF.Max(speed, MathF.Min(_wheelSpeed, WallCrawlSpeed)) : speed;
    }

    /// <summary>
    /// With the nose pressed on a corner that meets the bumper off its middle (a narrow piece of wall just ahead
    /// of it) and the driver does not steer, the steering that turns away from it (−1 left, 1 right), kept a moment
    /// after the bumper comes free; else the driver's own.
    /// </summary>
    float CornerSteer(Vector3 forward, float steer, float dt)
    {
        float away = _pressing ? CornerSide(forward) : 0;
        if (away != 0)
        {
            _cornerAway = away;
            _cornerHold = CornerHoldSeconds;
        }
        else if (_cornerHold > 0)
        {
            _cornerHold -= dt;
            away = _cornerAway;
        }
        // the driver's own steering always wins
        return steer != 0 ? steer : away;
    }

    /// <summary>Which way to turn off a corner the bumper presses on: −1, 1, or 0 when no corner shows.</summary>
    float CornerSide(Vector3 forward)
    {
        var col = _collider ??= GetComponent<Collider>();
        float halfWidth = col != null ? col.Size.X * 0.5f : 1.25f;
        float nose = col != null ? col.Center.Z + col.Size.Z * 0.5f : 4.5f;
        var right = new Vector3(forward.Z, 0, -forward.X);
        var front = Object.Position + forward * (nose + 0.3f) + new Vector3(0, 1f, 0);
        var physics = Engine.Physics;
        // which of a row of points across the bumper, a little ahead of it, lie in a wall
        const int Points = 13;
        int firstBlocked = -1, lastBlocked = -1;
        for (int i = 0; i < Points; i++)
        {
            float x = -halfWidth + 2 * halfWidth * i / (Points - 1);
            if (!physics.PointBlocked(front + right * x)) continue;
            if (firstBlocked < 0) firstBlocked = i;
            lastBlocked = i;
        }
        if (firstBlocked < 0) return 0;
        // a narrow piece of wall off the middle of the bumper is a corner: turn away from its side
        float step = 2 * halfWidth / (Points - 1);
        if ((lastBlocked - firstBlocked) * step > CornerClip) return 0;
        float middle = -halfWidth + step * (firstBlocked + lastBlocked) * 0.5f;
        return middle > 0.15f ? -1 : middle < -0.15f ? 1 : 0;
    }

    /// <summary>Counts the time the driver asks to move and the truck does not (the HUD then tells how to get back on the road).</summary>
    void TrackStuck(float throttle, float brake, float hand, float dt)
    {
        var p = Object.Position;
        float moved = _positionKnown ? Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(_lastPosition.X, _lastPosition.Z)) : 0;
        _lastPosition = p;
        bool first = !_positionKnown;
        _positionKnown = true;
        bool asking = TakesInput && (throttle > 0.1f || brake > 0.1f) && hand < 0.1f;
        if (!asking || first || moved > 0.5f * dt) StuckSeconds = 0;
        else StuckSeconds += dt;
    }
}
