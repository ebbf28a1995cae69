using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Game.Gameplay.AutopilotSteering;

namespace Haulage.Game.Gameplay;

/// <summary>The autopilot's eye on the sea: whether the truck would roll into it going on or backing.</summary>
sealed class AutopilotWater(Autopilot pilot)
{
    readonly List<Collider> _water = new();
    float _waterSearch;

    /// <summary>A new level: the sea is looked for again.</summary>
    public void Forget()
    {
        _water.Clear();
        _waterSearch = 0;
    }

    /// <summary>
    /// Whether the sea lies within a stopping distance of the truck's front (+1) or back (−1), at its corners or
    /// its middle, with the wheels either way.
    /// </summary>
    public bool ThatWay(TruckController truck, int way)
    {
        if (!Found()) return false;
        var o = truck.Object;
        var fwd = Flat(o.Forward);
        if (fwd.LengthSquared() < 1e-4f) return false;
        fwd = Vector3.Normalize(fwd);
        var right = Right(fwd);
        float half = (o.GetComponent<Collider>()?.Size.Z ?? 9f) * 0.5f;
        float v = MathF.Abs(truck.SpeedKmh) / 3.6f;
        float reach = 3f + v * v / (2f * 8f);
        var end = o.Position + fwd * (way * half) + new Vector3(0, 0.5f, 0);
        for (int k = -1; k <= 1; k++)
        {
            // straight on, and swung a little either way
            var dir = Vector3.Normalize(fwd * way + right * (0.35f * k));
            for (int side = -1; side <= 1; side++)
            {
                var p = end + right * (1.25f * side) + dir * reach;
                foreach (var w in _water)
                    if (w.Enabled && w.Contains(p)) return true;
            }
        }
        return false;
    }

    // the sea's volumes, looked for once a second while there are none (or they were destroyed)
    bool Found()
    {
        if (_water.Count > 0 && !_water[0].Object.IsDestroyed) return true;
        if ((_waterSearch -= pilot.Clock.DeltaTime) > 0 && _water.Count == 0) return false;
        _waterSearch = 1f;
        _water.Clear();
        var colliders = pilot.Engine.Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].IsTrigger && colliders[i].Object.Tag == TruckHazards.WaterTag) _water.Add(colliders[i]);
        return _water.Count > 0;
    }
}
