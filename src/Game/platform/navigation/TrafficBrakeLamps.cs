using System.Numerics;
using System.Runtime.CompilerServices;
using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// The traffic cars' tail lamps (the shapes of their children named <see cref="TrafficSystem.TailLampName"/>...),
/// with their own look, lit while a car brakes: the shapes are changed only when a car starts or stops braking.
/// </summary>
sealed class TrafficBrakeLamps
{
    Shape[][] _lamps = Array.Empty<Shape[]>();
    (Vector4 Color, bool Emissive)[][] _off = Array.Empty<(Vector4, bool)[]>();
    bool[] _braking = Array.Empty<bool>();

    /// <summary>Finds the lamps of every car, all out.</summary>
    public void Fit(TrafficCar[] cars)
    {
        _lamps = new Shape[cars.Length][];
        _off = new (Vector4, bool)[cars.Length][];
        _braking = new bool[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var lamps = new List<Shape>();
            foreach (var child in cars[i].Object.Children)
                if (child.Name.StartsWith(TrafficSystem.TailLampName, StringComparison.Ordinal) && child.GetComponent<Shape>() is { } lamp) lamps.Add(lamp);
            _lamps[i] = lamps.ToArray();
            _off[i] = lamps.Select(l => (l.Color, l.Emissive)).ToArray();
        }
    }

    /// <summary>Lights or puts out car <paramref name="i"/>'s brake lamps; the shapes change only when that state does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(int i, bool on)
    {
        if (_braking[i] != on) Change(i, on);
    }

    void Change(int i, bool on)
    {
        _braking[i] = on;
        var lamps = _lamps[i];
        var off = _off[i];
        for (int k = 0; k < lamps.Length; k++)
        {
            lamps[k].Color = on ? TrafficSystem.BrakeLampColor : off[k].Color;
            lamps[k].Emissive = on || off[k].Emissive;
        }
    }
}
