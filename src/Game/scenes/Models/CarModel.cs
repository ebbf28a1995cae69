using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using static Haulage.Game.Scenes.Models.ModelKit;

namespace Haulage.Game.Scenes.Models;

/// <summary>
/// A car: painted body, glass house with a roof, bumpers, grille, head and tail lamps (off; a traffic car lights its
/// tail lamps, named for TrafficSystem.TailLampName, while it brakes), four wheels with rims.
/// Parts the car already has by name ("Body", "Cabin", ...) are reshaped instead of doubled, so a traffic car
/// keeps its own objects.
/// </summary>
public static class CarModel
{
    // lamps switched off in daylight: lenses that take the light like the body, a clear one ahead, red behind
    static readonly Vector4 HeadLens = Rgb(0.86f, 0.87f, 0.84f);
    static readonly Vector4 TailLens = Rgb(0.62f, 0.07f, 0.06f);

    /// <summary>Builds the car under <paramref name="car"/> (its origin on the ground, z forward); returns its wheels.</summary>
    public static SceneObject[] Build(SceneObject car, Vector4 paint, float length = 4.3f, float width = 1.9f, float cullDistance = 0f, string wheelName = "Wheel")
    {
        float L = length, W = width, k = length / 4.3f;
        float sill = 0.3f * k, belt = 0.92f * k, top = 1.38f * k;
        float house = L * 0.46f, houseZ = -L * 0.05f;
        Piece(car, "Body", new Vector3(0, (sill + belt) / 2, 0), new Vector3(W, belt - sill, L), paint, cullDistance);
        Piece(car, "Cabin", new Vector3(0, (belt + top) / 2, houseZ), new Vector3(W - 0.14f * k, top - belt, house), CarGlass, cullDistance);
        Piece(car, "Roof", new Vector3(0, top + 0.03f * k, houseZ), new Vector3(W - 0.12f * k, 0.07f * k, house * 0.92f), paint, cullDistance);
        // sloped glass ahead of and behind the glass house
        float slope = (top - belt) / MathF.Sin(float.DegreesToRadians(32f));
        Piece(car, "WindscreenGlass", new Vector3(0, (belt + top) / 2 - 0.02f * k, houseZ + house / 2 + 0.18f * k), new Vector3(W - 0.2f * k, 0.05f * k, slope * 0.8f), CarGlass, cullDistance, Turns.Pitch(32));
        Piece(car, "RearGlass", new Vector3(0, (belt + top) / 2 - 0.02f * k, houseZ - house / 2 - 0.15f * k), new Vector3(W - 0.2f * k, 0.05f * k, slope * 0.65f), CarGlass, cullDistance, Turns.Pitch(-38));
        foreach (var s in new[] { -1f, 1f })
            Piece(car, s > 0 ? "BumperFront" : "BumperRear", new Vector3(0, sill + 0.1f * k, s * (L / 2 + 0.03f)), new Vector3(W + 0.02f, 0.2f * k, 0.1f), DarkGrey, cullDistance);
        Piece(car, "Grille", new Vector3(0, sill + 0.36f * k, L / 2 + 0.01f), new Vector3(W * 0.45f, 0.16f * k, 0.03f), Black, cullDistance);
        foreach (var (x, side) in new[] { (-(W / 2 - 0.28f * k), " L"), (W / 2 - 0.28f * k, " R") })
        {
            Piece(car, "HeadLight" + side, new Vector3(x, belt - 0.14f * k, L / 2 + 0.01f), new Vector3(0.34f * k, 0.12f * k, 0.04f), HeadLens, cullDistance);
            Piece(car, TrafficSystem.TailLampName + side, new Vector3(x, belt - 0.12f * k, -L / 2 - 0.01f), new Vector3(0.34f * k, 0.12f * k, 0.04f), TailLens, cullDistance);
        }
        var wheels = new SceneObject[4];
        float d = 0.64f * k, wz = L / 2 - 0.78f * k;
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(i % 2 == 0 ? -(W / 2 - 0.13f) : W / 2 - 0.13f, d / 2, i < 2 ? wz : -wz);
            var w = Haulage.Engine.Build.Wheel(car, wheelName, at, d, 0.22f * k);
            w.GetComponent<Shape>()!.CullDistance = cullDistance;
            Shape(w, "Rim", ShapeKind.Cylinder, size: new Vector3(d * 0.62f, 0.24f * k, d * 0.62f), color: Rgb(0.75f, 0.77f, 0.8f), cullDistance: cullDistance);
            wheels[i] = w;
        }
        return wheels;
    }

    /// <summary>Reshapes the child of that name when there is one, else makes it.</summary>
    static void Piece(SceneObject car, string name, Vector3 position, Vector3 size, Vector4 color, float cull, Quaternion? rotation = null, bool emissive = false)
    {
        SceneObject? o = null;
        foreach (var c in car.Children)
            if (c.Name == name && c.GetComponent<Shape>() != null) { o = c; break; }
        if (o == null)
        {
            Box(car, name, position: position, size: size, color: color, emissive: emissive, cullDistance: cull, rotation: rotation);
            return;
        }
        o.LocalPosition = position;
        o.LocalRotation = rotation ?? Quaternion.Identity;
        var s = o.GetComponent<Shape>()!;
        s.Kind = ShapeKind.Box;
        s.Size = size;
        s.Color = color;
        s.Emissive = emissive;
        s.CullDistance = cull;
    }

    /// <summary>
    /// How far from the camera a car wheel's turning still shows: a 0.64 m wheel is about 7 pixels tall there on a
    /// 720-line screen, too few to see its rim turn.
    /// </summary>
    public const float WheelTurnSeen = 60f;

    /// <summary>
    /// A car that rolls its wheels as it is moved (the traffic, the cars of a loading sequence); beyond
    /// <paramref name="rollDistance"/> from the camera the roll waits until the car comes nearer (0: always rolls).
    /// </summary>
    public static void RollsWhenMoved(SceneObject car, SceneObject[] wheels, float rollDistance = 0f)
    {
        var m = car.GetComponent<WheelMotion>() ?? car.AddComponent<WheelMotion>();
        m.RollDistance = rollDistance;
        m.Rolled = wheels;
        m.RollRadius = wheels.Length > 0 ? wheels[0].GetComponent<Shape>()!.Size.X / 2 : 0.32f;
    }
}
