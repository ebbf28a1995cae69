/*
 * Draws a semi-trailer from boxes and wheels under a parent object. Build measures the front parts
 * from the box's front end and the rear parts from its back end, both derived from centreZ, so
 * changing that one value shifts the whole trailer. Heights count from the parent's origin, which
 * is ground level. The landing gear gets an object of its own, and the wheels are returned to the
 * caller.
 */
using System.Numerics;
using Haulage.Engine;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using static Haulage.Game.Scenes.Models.ModelKit;

namespace Haulage.Game.Scenes.Models;

/// <summary>A box semi-trailer 11 m long: box, chassis, two axles, landing gear, lamps, guards and doors.</summary>
public static class TrailerModel
{
    /// <summary>
    /// Both ends follow from this, but the side guard's 5.5 m and the markers' 3.5 m spacing are
    /// fixed, so check those when changing it.
    /// </summary>
    public const float BoxLength = 11f;
    static readonly Vector4 White = Rgb(0.92f, 0.92f, 0.9f);
    static readonly Vector4 Stripe = Rgb(0.85f, 0.15f, 0.1f);

    /// <summary>
    /// Builds it under <paramref name="parent"/> centred at <paramref name="centreZ"/>; the landing gear goes
    /// under an object named "Legs", and the wheels are named <paramref name="wheelPrefix"/> L/R (and L2/R2).
    /// </summary>
    public static SceneObject[] Build(SceneObject parent, float centreZ, string boxName = "Trailer", string chassisName = "TrailerChassis",
        string wheelPrefix = "TrailerWheel ")
    {
        float front = centreZ + BoxLength / 2, back = centreZ - BoxLength / 2;
        Box(parent, boxName, position: new Vector3(0, 2.2f, centreZ), size: new Vector3(2.5f, 2.8f, BoxLength), color: White);
        Box(parent, chassisName, position: new Vector3(0, 0.75f, centreZ), size: new Vector3(2.2f, 0.4f, BoxLength), color: Rgb(0.2f, 0.2f, 0.2f));
        foreach (var s in new[] { -1f, 1f })
        {
            // The box's side lies at x 1.25; a centre of 1.255 leaves the stripe 1.5 cm proud, so
            // the two faces don't share a plane and flicker.
            Box(parent, "SideStripe", position: new Vector3(s * 1.255f, 0.95f, centreZ), size: new Vector3(0.02f, 0.12f, BoxLength - 0.2f), color: Stripe);
            Box(parent, "SideGuard", position: new Vector3(s * 1.1f, 0.5f, centreZ + 0.5f), size: new Vector3(0.06f, 0.18f, 5.5f), color: Steel);
            // For centreZ 0 the markers stand at z 4, 0.5 and −3.
            for (int i = 0; i < 3; i++)
                Box(parent, "SideMarker", position: new Vector3(s * 1.26f, 0.85f, front - 1.5f - 3.5f * i), size: new Vector3(0.03f, 0.1f, 0.16f), color: AmberLens, emissive: true);
            // The rear tyre ends at back + 0.95 (axle at back + 1.5, radius 0.55), so the flap
            // hangs just behind it.
            Box(parent, "Mudflap", position: new Vector3(s * 1.1f, 0.45f, back + 0.9f), size: new Vector3(0.5f, 0.55f, 0.03f), color: Black);
        }
        // the rear: doors with their seam and bars, lamps and the underride guard
        Box(parent, "DoorSeam", position: new Vector3(0, 2.2f, back - 0.01f), size: new Vector3(0.04f, 2.7f, 0.02f), color: DarkGrey);
        foreach (var x in new[] { -0.6f, 0.6f })
            Box(parent, "DoorBar", position: new Vector3(x, 2.2f, back - 0.03f), size: new Vector3(0.06f, 2.6f, 0.05f), color: Steel);
        Box(parent, "RearGuard", position: new Vector3(0, 0.45f, back + 0.1f), size: new Vector3(2.2f, 0.15f, 0.12f), color: Rgb(0.85f, 0.15f, 0.1f));
        foreach (var x in new[] { -1.0f, 1.0f })
            Box(parent, "TailLamp", position: new Vector3(x, 0.75f, back - 0.02f), size: new Vector3(0.38f, 0.16f, 0.04f), color: TailLens);
        Box(parent, "TopMarkers", position: new Vector3(0, 3.55f, back - 0.02f), size: new Vector3(0.9f, 0.06f, 0.03f), color: Rgb(0.9f, 0.1f, 0.05f), emissive: true);

        // landing gear: two legs with feet and a crank, behind the king pin
        var legs = parent.Engine.CreateObject("Legs", parent);
        // The gear's parts are placed relative to this object, so moving or hiding it takes them
        // all along. The legs reach from the ground to the box's underside at 0.8 m.
        legs.LocalPosition = new Vector3(0, 0, front - 1.5f);
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            Box(legs, "Leg", position: new Vector3(x, 0.4f, 0), size: new Vector3(0.16f, 0.8f, 0.16f), color: DarkGrey);
            Box(legs, "Foot", position: new Vector3(x, 0.04f, 0), size: new Vector3(0.34f, 0.08f, 0.34f), color: DarkGrey);
        }
        Box(legs, "LegBrace", position: new Vector3(0, 0.45f, 0), size: new Vector3(1.7f, 0.08f, 0.08f), color: DarkGrey);
        Box(legs, "Crank", position: new Vector3(1.05f, 0.5f, 0), size: new Vector3(0.3f, 0.05f, 0.05f), color: Steel);

        var wheels = new List<SceneObject>();
        // The rearmost axle has no suffix. Axles 1.3 m apart leave 0.2 m between the 1.1 m wheels.
        foreach (var (z, suffix) in new[] { (back + 1.5f, ""), (back + 2.8f, "2") })
        {
            wheels.Add(Wheel(parent, wheelPrefix + "L" + suffix, new Vector3(-1.15f, 0.55f, z), 1.1f, 0.45f, Chrome));
            wheels.Add(Wheel(parent, wheelPrefix + "R" + suffix, new Vector3(1.15f, 0.55f, z), 1.1f, 0.45f, Chrome));
        }
        // Order: rear left, rear right, then left and right of the axle ahead.
        return wheels.ToArray();
    }
}
