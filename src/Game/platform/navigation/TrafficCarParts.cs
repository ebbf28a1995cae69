using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// The cars' <see cref="TrafficCarPart"/>s, updated once a frame in one loop with each car's place and heading as
/// the traffic step filed them. A part at rest on a car still where it was is not called; a car far out of sight
/// has its wheels' roll saved up here, on these arrays, until it comes near enough for its part again.
/// </summary>
sealed class TrafficCarParts
{
    // the parts, by car (null for a car with none); whether each was at rest after its last update, and the place it
    // was given then
    TrafficCarPart?[] _parts = Array.Empty<TrafficCarPart?>();
    float[] _atRest = Array.Empty<float>();
    Vector3[] _at = Array.Empty<Vector3>();
    // by car, the wheels' roll bookkeeping while this loop holds it for a car out of sight (see SavesRollBeyond)
    bool[] _rollLent = Array.Empty<bool>();
    Vector3[] _rollLast = Array.Empty<Vector3>();
    float[] _rollPending = Array.Empty<float>();
    float[] _rollBeyond = Array.Empty<float>();
    float[] _rollRadius = Array.Empty<float>();

    public int Count => _parts.Length;

    /// <summary>The car's part, now updated by this loop: it is switched off as a component.</summary>
    public static TrafficCarPart? TakeOver(SceneObject car)
    {
        var comps = car.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is TrafficCarPart part)
            {
                comps[k].Enabled = false;
                part.TakenOver();
                return part;
            }
        return null;
    }

    /// <summary>The parts taken over, by car.</summary>
    public void Use(TrafficCarPart?[] parts)
    {
        _parts = parts;
        _atRest = new float[parts.Length];
        Array.Fill(_atRest, -1f);
        _at = new Vector3[parts.Length];
        _rollLent = new bool[parts.Length];
        _rollLast = new Vector3[parts.Length];
        _rollPending = new float[parts.Length];
        _rollBeyond = new float[parts.Length];
        _rollRadius = new float[parts.Length];
    }

    /// <summary>The cars come back with the system: their parts start again as enabled components do.</summary>
    public void Restart()
    {
        ReturnRolls();
        foreach (var p in _parts) p?.TakenOver();
        Array.Fill(_atRest, -1f);
    }

    /// <summary>Hands every saved-up roll back to its part.</summary>
    public void ReturnRolls()
    {
        for (int i = 0; i < _rollLent.Length; i++)
            if (_rollLent[i])
            {
                _parts[i]!.ReturnRoll(_rollLast[i], _rollPending[i]);
                _rollLent[i] = false;
            }
    }

    /// <summary>The frame's update of every part, with the main camera of the frame (or none).</summary>
    public void Update(TrafficCar[] cars, TrafficIndex index, Camera? cam)
    {
        var parts = _parts;
        var camAt = cam != null ? cam.Object.Position : default;
        var places = index.Places;
        var forwards = index.Forwards;
        bool filed = index.Filed;
        for (int i = 0; i < parts.Length; i++)
        {
            // a part at rest, on a car still where it was: the update would change nothing
            if (filed && places[i] == _at[i])
            {
                float rest = _atRest[i];
                if (rest == float.PositiveInfinity || rest >= 0 && cam != null && Vector3.DistanceSquared(camAt, places[i]) > rest * rest)
                    continue;
            }
            if (_rollLent[i])
            {
                var at = places[i];
                float beyond = _rollBeyond[i];
                if (filed && cam != null && Vector3.DistanceSquared(camAt, at) > beyond * beyond)
                {
                    // still out of sight: the roll is saved up here, as the part would
                    float along = Vector3.Dot(at - _rollLast[i], forwards[i]);
                    float pending = _rollPending[i];
                    if (along != 0) pending += -along / MathF.Max(0.05f, _rollRadius[i]) * 180f / MathF.PI;
                    if (MathF.Abs(pending) >= 360f) pending %= 360f;
                    _rollPending[i] = pending;
                    _rollLast[i] = at;
                    _at[i] = at;
                    _atRest[i] = pending == 0 ? float.PositiveInfinity : beyond;
                    continue;
                }
                parts[i]!.ReturnRoll(_rollLast[i], _rollPending[i]);
                _rollLent[i] = false;
            }
            if (parts[i] is not { } p) continue;
            var o = cars[i].Object;
            if (!o.ActiveInHierarchy) continue;
            // nothing moves a car between its step and here: the place and heading it was filed with are its own
            if (filed)
            {
                var at = places[i];
                _atRest[i] = p.FrameUpdate(cam, at, forwards[i]);
                _at[i] = at;
                float beyond = p.SavesRollBeyond;
                if (beyond > 0 && cam != null && Vector3.DistanceSquared(camAt, at) > beyond * beyond)
                {
                    p.LendRoll(out _rollLast[i], out _rollPending[i]);
                    _rollBeyond[i] = beyond;
                    _rollRadius[i] = p.SavedRollRadius;
                    _rollLent[i] = true;
                }
            }
            else p.FrameUpdate(cam, o.Position, o.Forward);
        }
    }
}
