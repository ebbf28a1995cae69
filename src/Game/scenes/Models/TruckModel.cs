/*
 * Builds the drawn body of a truck from boxes, cylinders and wheels placed under an object the
 * caller supplies. Build first works out CabLines from the style and hands them to each step, so
 * cab, glass, roof fittings, nose, tanks and bed meet along the same lines. Bed and Wheels also
 * return what they laid out, and Build joins that with the cab lines into a TruckFrame, which
 * PlayerTruckModel uses to centre the bed. Nothing is remembered between calls and Build clears no
 * earlier pieces, so a new model needs a fresh object.
 */
using System.Numerics;
using Haulage.Engine;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using static Haulage.Game.Scenes.Models.ModelKit;

namespace Haulage.Game.Scenes.Models;

/// <summary>Where a built truck model keeps its cab, bed and wheels (truck frame: z forward, origin on the ground).</summary>
public sealed record TruckFrame(float CabZ, float CabBack, float Windscreen, float BedFront, float BedLength, float Roof,
    SceneObject[] Wheels, SceneObject[] FrontWheels);

/// <summary>
/// The drawn body of each of the six trucks: its cab (cab-over or long nose), glass, grille, bumper, lamps,
/// fenders, tanks, stacks and wheels. Gameplay parts (body, lights that switch, loads, cameras) are the factory's.
/// The same model is drawn in play, in the showroom and in the loading sequences.
/// </summary>
public static class TruckModel
{
    /// <summary>
    /// Half of this, 4.5 m, is the z of the front face and, negated, of the tail. The bumper and
    /// the bull bar reach a little beyond it, to 4.6 m and 4.77 m.
    /// </summary>
    public const float Length = 9f;
    public const float Width = 2.5f;
    public const float WheelDiameter = 1.1f;
    public const float WheelWidth = 0.45f;
    /// <summary>
    /// Front axle first, then the two rear ones: 3.2, −1.9 and −3.3. The order matters: index 0 is
    /// taken as the steering axle, and the fenders, tanks and mudguards are placed from these
    /// entries by index.
    /// </summary>
    static readonly float[] AxleZ = { Length / 2 - 1.3f, -Length / 2 + 2.6f, -Length / 2 + 1.2f };

    /// <summary>Builds the model of truck <paramref name="style"/> under <paramref name="truck"/>; wheels are direct children named "Wheel".</summary>
    public static TruckFrame Build(SceneObject truck, TruckFactory.TruckStyle style)
    {
        // Worked out once, before any piece is made, since each step below reads its edges from
        // here.
        var c = new CabLines(style);
        Box(truck, "Chassis", position: new Vector3(0, 0.8f, 0), size: new Vector3(2.3f, 0.45f, Length), color: Rgb(0.18f, 0.18f, 0.2f));
        Cab(truck, style, c);
        RoofFittings(truck, style, c);
        Front(truck, style, c);
        BetweenAxles(truck, style, c);
        var (bedFront, bedLen) = Bed(truck, style, c);
        var (wheels, steered) = Wheels(truck, style, c);
        // The reported roof is the higher of the cab's and the sleeper's. A fairing is not
        // counted, though it stands 0.62 m above the cab roof.
        return new TruckFrame(c.CabZ, c.CabBack, c.Windscreen, bedFront, bedLen, MathF.Max(c.Roof, style.SleeperRoof), wheels, steered);
    }

    /// <summary>The lines a truck's body is laid out by, truck frame (z forward, y up from the ground).</summary>
    readonly struct CabLines
    {
        /// <summary>
        /// Front, CabZ, CabBack, Windscreen and SleeperEnd are places along z; Floor, Belt and Roof
        /// are heights; Half is half the width, so the sides lie at ±1.25.
        /// </summary>
        public readonly float Front, Half, CabZ, CabBack, Windscreen, Floor, Belt, Roof, SleeperEnd;

        public CabLines(TruckFactory.TruckStyle style)
        {
            Front = Length / 2;
            Half = Width / 2;
            // A long nose sets the cab back by a fixed 1.2 m, whatever the style's Nose is. With a
            // CabLength of 2, CabZ is 3.5 and CabBack 2.5 for a flat cab, or 2.3 and 1.3 with a
            // long nose.
            CabZ = Front - style.CabLength / 2 - (style.LongNose ? 1.2f : 0f);
            CabBack = CabZ - style.CabLength / 2;
            // Nose moves only the glass, not the cab's back, so on a long-nosed truck the space
            // between CabBack and here is CabLength + 1.2 − Nose. Nose must stay below that sum or
            // the cab's boxes get no length.
            Windscreen = style.LongNose ? Front - style.Nose : Front;
            Floor = style.LongNose ? 1.0f : 1.05f;
            Belt = style.Belt;
            Roof = style.Roof;
            // The sleeper grows forward from the cab's back, so this is its front edge and a
            // longer sleeper takes room from the side windows, not from the bed.
            SleeperEnd = CabBack + style.Sleeper;
        }
    }

    /// <summary>The cab: a painted lower body, see-through glass above the belt line, a roof on pillars, and what shows through the glass.</summary>
    static void Cab(SceneObject truck, TruckFactory.TruckStyle style, in CabLines c)
    {
        float half = c.Half, cabBack = c.CabBack, ws = c.Windscreen, floor = c.Floor, belt = c.Belt, roof = c.Roof, sleeperEnd = c.SleeperEnd;
        var paint = style.Cab;
        float lowerBack = cabBack, lowerFront = ws;
        // Pieces are laid between two lines: the midpoint gives the position and the difference
        // the size. Belt must therefore lie above Floor, and Roof above Belt, for the sizes to
        // stay positive.
        Box(truck, "Cab", position: new Vector3(0, (floor + belt) / 2, (lowerBack + lowerFront) / 2), size: new Vector3(Width, belt - floor, lowerFront - lowerBack), color: paint);
        float upH = roof - belt;
        // A sleeper closes the cab's back itself, so the thin rear wall is made only without one.
        // The small threshold treats a length of about zero as no sleeper.
        if (style.Sleeper > 0.01f)
        {
            float sleeperTop = MathF.Max(roof, style.SleeperRoof);
            Box(truck, "Sleeper", position: new Vector3(0, (belt + sleeperTop) / 2, cabBack + style.Sleeper / 2), size: new Vector3(Width, sleeperTop - belt, style.Sleeper), color: paint);
        }
        else
            Box(truck, "CabRearWall", position: new Vector3(0, (belt + roof) / 2, cabBack + 0.06f), size: new Vector3(Width, upH, 0.12f), color: paint);
        // The roof and side windows begin where the sleeper ends, so they do not run through its
        // solid box.
        float roofBack = style.Sleeper > 0.01f ? sleeperEnd : cabBack;
        Box(truck, "Roof", position: new Vector3(0, roof - 0.07f, (roofBack + ws) / 2), size: new Vector3(Width, 0.14f, ws - roofBack), color: paint);
        foreach (var x in new[] { -half + 0.07f, half - 0.07f })
        {
            Box(truck, "Pillar", position: new Vector3(x, (belt + roof) / 2, ws - 0.08f), size: new Vector3(0.14f, upH, 0.16f), color: paint);
            // The glass stops under the 0.14 m roof slab and behind the 0.16 m pillar. With the
            // belt at 1.9 and the roof at 2.9 it runs from 1.9 to 2.76, centred on 2.33.
            Box(truck, "SideWindow", position: new Vector3(x, (belt + roof - 0.14f) / 2, (roofBack + ws - 0.16f) / 2),
                size: new Vector3(0.05f, upH - 0.14f, ws - 0.16f - roofBack), color: CabGlass);
        }
        // A positive pitch lowers the front, so the minus sign makes a positive Rake lean the top
        // of the glass back toward the cab.
        Box(truck, "Windscreen", position: new Vector3(0, (belt + roof - 0.14f) / 2, ws - 0.06f), size: new Vector3(Width - 0.28f, upH - 0.14f, 0.05f),
            color: CabGlass, rotation: Turns.Pitch(-style.Rake));
        // what shows through the glass: the dashboard and the seats
        Box(truck, "Dashboard", position: new Vector3(0, belt + 0.08f, ws - 0.3f), size: new Vector3(Width - 0.3f, 0.16f, 0.4f), color: Black);
        Box(truck, "Seats", position: new Vector3(0, belt + 0.3f, ws - 1.3f), size: new Vector3(Width - 0.5f, 0.6f, 0.25f), color: DarkGrey);
    }

    /// <summary>What sits on the roof: the visor, the aero fairing, marker lights, a beacon, a light bar.</summary>
    static void RoofFittings(SceneObject truck, TruckFactory.TruckStyle style, in CabLines c)
    {
        float cabBack = c.CabBack, ws = c.Windscreen, roof = c.Roof;
        var paint = style.Cab;
        var trim = style.Trim;
        if (style.Visor)
            Box(truck, "SunVisor", position: new Vector3(0, roof - 0.04f, ws + 0.08f), size: new Vector3(Width - 0.1f, 0.06f, 0.3f), color: trim, rotation: Turns.Pitch(-8));
        if (style.Fairing)
        {
            // the aero roof: a sloped front and a flat top over the cab
            Box(truck, "RoofFairing", position: new Vector3(0, roof + 0.31f, (cabBack + ws - 0.9f) / 2), size: new Vector3(Width - 0.1f, 0.62f, ws - 0.9f - cabBack), color: paint);
            // Tilted 35°, this 1.04 m plate spans about 0.85 m along z and 0.6 m in height. That
            // carries it from the cab roof near the windscreen up to the front edge of the flat
            // box, so its length, angle and the 0.9 m setback belong together.
            Box(truck, "FairingNose", position: new Vector3(0, roof + 0.3f, ws - 0.52f), size: new Vector3(Width - 0.1f, 0.08f, 1.04f), color: paint, rotation: Turns.Pitch(35));
        }
        if (style.MarkerLights > 0)
            for (int i = 0; i < style.MarkerLights; i++)
            {
                // Centres the row for odd and even counts alike: five lights stand at −0.76,
                // −0.38, 0, 0.38 and 0.76, four at ±0.19 and ±0.57. Dividing by 2f keeps the half
                // step that whole-number division would drop.
                float x = (i - (style.MarkerLights - 1) / 2f) * 0.38f;
                Box(truck, "MarkerLight", position: new Vector3(x, roof + 0.05f, ws - 0.15f), size: new Vector3(0.14f, 0.1f, 0.1f), color: AmberLens, emissive: true);
            }
        if (style.Beacon)
        {
            // a turning beacon: its own x axis stands upright, so the spinner turns it about the vertical
            var beacon = truck.Engine.CreateObject("Beacon", truck);
            beacon.LocalPosition = new Vector3(0, roof + 0.12f, (cabBack + ws) / 2);
            beacon.LocalRotation = Turns.Roll(90);
            // Rolled back by the same 90° so the dome stands upright inside its turned parent.
            // Being round it shows no spin; the reflector, set off the axis, is what is seen going
            // round.
            Shape(beacon, "Dome", ShapeKind.Cylinder, size: new Vector3(0.3f, 0.24f, 0.3f), color: Rgb(1f, 0.55f, 0.05f, 0.8f), emissive: true, rotation: Turns.Roll(-90));
            Box(beacon, "Reflector", position: new Vector3(0, 0, 0.06f), size: new Vector3(0.2f, 0.16f, 0.04f), color: Rgb(1f, 0.85f, 0.4f), emissive: true);
            beacon.AddComponent<Haulage.Game.Missions.Rotator>().speed = 8;
        }
        if (style.LightBar)
        {
            Box(truck, "LightBar", position: new Vector3(0, roof + 0.1f, ws - 0.3f), size: new Vector3(1.9f, 0.16f, 0.18f), color: Black);
            // The lamps' faces stand 0.03 m ahead of the bar, so they are not buried in it.
            foreach (var x in new[] { -0.7f, -0.25f, 0.25f, 0.7f })
                Box(truck, "SpotLight", position: new Vector3(x, roof + 0.1f, ws - 0.2f), size: new Vector3(0.28f, 0.12f, 0.04f), color: LampLens, emissive: true);
        }
    }

    /// <summary>The front: a long bonnet or the flat cab face, grille, lamps, bumper.</summary>
    static void Front(SceneObject truck, TruckFactory.TruckStyle style, in CabLines c)
    {
        float front = c.Front, half = c.Half, ws = c.Windscreen, floor = c.Floor, belt = c.Belt, roof = c.Roof;
        var paint = style.Cab;
        var trim = style.Trim;
        // Set by whichever nose is built, then used for the grille and its bars. It must come out
        // well above 1.6, where the grille and bar spacing start, so a long nose needs HoodTop
        // above 1.7 and a flat cab Belt above 1.75.
        float grilleTop;
        if (style.LongNose)
        {
            float hood = style.HoodTop, hoodW = style.HoodWidth;
            Box(truck, "Bonnet", position: new Vector3(0, (floor + hood) / 2, (ws + front) / 2 - 0.05f), size: new Vector3(hoodW, hood - floor, front - ws - 0.1f), color: paint);
            // the bonnet's top falls toward the grille
            Box(truck, "BonnetTop", position: new Vector3(0, hood + 0.02f, (ws + front) / 2), size: new Vector3(hoodW - 0.12f, 0.1f, front - ws - 0.2f), color: paint, rotation: Turns.Pitch(style.HoodSlope));
            foreach (var s in new[] { -1f, 1f })
            {
                // fenders over the front wheels, running back to the cab step
                Box(truck, "Fender", position: new Vector3(s * (half - 0.25f), 1.22f, AxleZ[0] - 0.05f), size: new Vector3(0.55f, 0.12f, 1.5f), color: paint);
                Box(truck, "FenderFront", position: new Vector3(s * (half - 0.25f), 1.0f, AxleZ[0] + 0.85f), size: new Vector3(0.55f, 0.1f, 0.6f), color: paint, rotation: Turns.Pitch(35));
                // The windscreen can stand ahead of the fender's back edge at 2.4, which would
                // make the length negative, hence the minimum. With the windscreen at 2.0 the
                // board is 1.0 m long, from 1.7 to 2.7; at 3.0 it is held at 0.3 m.
                Box(truck, "Running board", position: new Vector3(s * (half - 0.2f), 0.95f, (ws + AxleZ[0] - 0.8f) / 2), size: new Vector3(0.45f, 0.08f, MathF.Max(0.3f, AxleZ[0] - 0.8f - ws + 0.6f)), color: trim);
            }
            if (style.AirCleaners)
                foreach (var s in new[] { -1f, 1f })
                    Shape(truck, "AirCleaner", ShapeKind.Cylinder, position: new Vector3(s * (half - 0.05f), 1.9f, ws + 0.1f), size: new Vector3(0.42f, 0.9f, 0.42f), color: Chrome);
            grilleTop = hood - 0.1f;
            Box(truck, "GrilleSurround", position: new Vector3(0, (1.05f + grilleTop) / 2, front - 0.04f), size: new Vector3(style.GrilleWidth + 0.14f, grilleTop - 1.0f, 0.08f), color: Chrome);
        }
        else
        {
            grilleTop = belt - 0.15f;
            // The deflectors' colour is the paint darkened by 15 %. Scaling also lowers the alpha,
            // so 0.15 is added back to it, which leaves opaque paint at exactly 1.
            foreach (var s in new[] { -1f, 1f })
            {
                Box(truck, "Fender", position: new Vector3(s * (half - 0.22f), 1.08f, AxleZ[0]), size: new Vector3(0.5f, 0.1f, 1.35f), color: Black);
                Box(truck, "CabStep", position: new Vector3(s * (half - 0.12f), 0.62f, AxleZ[0] - 1.0f), size: new Vector3(0.28f, 0.08f, 0.55f), color: Black);
                // the wind deflectors at the cab's front corners
                Box(truck, "CornerDeflector", position: new Vector3(s * (half + 0.02f), (floor + roof) / 2, front - 0.35f), size: new Vector3(0.05f, roof - floor - 0.2f, 0.5f), color: paint * 0.85f + new Vector4(0, 0, 0, 0.15f));
            }
        }
        Box(truck, "Grille", position: new Vector3(0, (1.45f + grilleTop) / 2, front + 0.005f), size: new Vector3(style.GrilleWidth, grilleTop - 1.45f, 0.04f), color: Black);
        for (int i = 0; i < 3; i++)
        {
            // Splits the height into three equal bands and puts a bar in the middle of each. With
            // grilleTop at 2.2 the bars sit at 1.65, 1.85 and 2.05.
            float y = 1.55f + (grilleTop - 1.6f) * (i + 0.5f) / 3f;
            Box(truck, "GrilleBar", position: new Vector3(0, y, front + 0.03f), size: new Vector3(style.GrilleWidth - 0.1f, 0.06f, 0.03f), color: style.GrilleBars);
        }
        foreach (var x in new[] { -0.85f, 0.85f })
            Box(truck, "HeadLamp", position: new Vector3(x, 1.25f, front - 0.005f), size: new Vector3(0.52f, 0.32f, 0.04f), color: LampLens);
        Box(truck, "Bumper", position: new Vector3(0, 0.75f, front), size: new Vector3(Width, 0.35f, 0.2f), color: style.BumperColor);
        if (style.BullBar)
        {
            foreach (var x in new[] { -0.75f, 0.75f })
                Box(truck, "BullBarPost", position: new Vector3(x, 1.2f, front + 0.22f), size: new Vector3(0.1f, 0.95f, 0.1f), color: Chrome);
            Box(truck, "BullBarTop", position: new Vector3(0, 1.65f, front + 0.22f), size: new Vector3(1.9f, 0.1f, 0.1f), color: Chrome);
        }
    }

    /// <summary>Between the axles: tanks, skirts, stacks.</summary>
    static void BetweenAxles(SceneObject truck, TruckFactory.TruckStyle style, in CabLines c)
    {
        float half = c.Half, cabBack = c.CabBack;
        var paint = style.Cab;
        // The two 0.8 terms cancel, leaving the midpoint between the front axle and the first rear
        // one, 0.65.
        float tankZ = (AxleZ[0] - 0.8f + AxleZ[1] + 0.8f) / 2;
        // Leaves 1.0 m from each axle to the tank's end, 0.45 m clear of the tyre. With the
        // present axles it is 3.1 m, and the minimum counts only if they are moved much closer.
        float tankLen = MathF.Max(0.8f, AxleZ[0] - AxleZ[1] - 2.0f);
        LongCylinder(truck, "FuelTank", new Vector3(-(half - 0.32f), 0.78f, tankZ), 0.6f, tankLen, Chrome);
        LongCylinder(truck, "FuelTank", new Vector3(half - 0.32f, 0.78f, tankZ), 0.6f, tankLen, Chrome);
        if (style.SideSkirts)
            foreach (var s in new[] { -1f, 1f })
                Box(truck, "SideSkirt", position: new Vector3(s * (half - 0.02f), 0.72f, tankZ), size: new Vector3(0.05f, 0.55f, tankLen + 0.4f), color: paint);
        for (int i = 0; i < style.Stacks; i++)
        {
            // A single stack goes on the +x side; a pair takes −x first, then +x. There are only
            // these two places, so Stacks is meant to be 0, 1 or 2.
            float x = style.Stacks == 1 ? half - 0.15f : (i == 0 ? -1 : 1) * (half - 0.15f);
            float top = style.StackTop;
            Shape(truck, "ExhaustStack", ShapeKind.Cylinder, position: new Vector3(x, (1.3f + top) / 2, cabBack - 0.18f), size: new Vector3(0.18f, top - 1.3f, 0.18f), color: Chrome);
            Box(truck, "HeatShield", position: new Vector3(x, 1.3f + (top - 1.3f) * 0.4f, cabBack - 0.18f), size: new Vector3(0.24f, (top - 1.3f) * 0.35f, 0.24f), color: Steel);
        }
    }

    /// <summary>The bed behind the cab, mudguards over the rear axles, rear lamps and flaps; returns where the bed starts and its length.</summary>
    static (float Front, float Length) Bed(SceneObject truck, TruckFactory.TruckStyle style, in CabLines c)
    {
        float front = c.Front, half = c.Half, cabBack = c.CabBack;
        var trim = style.Trim;
        float bedFront = cabBack - 0.1f;
        // The tail lies at −front, so the length is bedFront − (−front). A cab back at 2.5 gives a
        // bed from 2.4 to −4.5, 6.9 m long with its middle at −1.05.
        float bedLen = bedFront + front;
        Box(truck, "Bed", position: new Vector3(0, 1.15f, bedFront - bedLen / 2), size: new Vector3(Width, 0.2f, bedLen), color: style.Bed);
        foreach (var s in new[] { -1f, 1f })
            Box(truck, "BedRail", position: new Vector3(s * (half - 0.03f), 1.3f, bedFront - bedLen / 2), size: new Vector3(0.06f, 0.1f, bedLen), color: trim);
        Box(truck, "Headboard", position: new Vector3(0, 1.65f, bedFront - 0.04f), size: new Vector3(Width - 0.1f, 0.8f, 0.06f), color: DarkGrey);
        float rearMid = (AxleZ[1] + AxleZ[2]) / 2;
        foreach (var s in new[] { -1f, 1f })
        {
            // One guard covers both rear wheels on its side. The axle gap of 1.4 plus 1.25 makes
            // 2.65 m, just past the tyres at each end, and its underside at 1.14 clears their tops
            // at 1.1.
            Box(truck, "Mudguard", position: new Vector3(s * (half - 0.22f), 1.17f, rearMid), size: new Vector3(0.52f, 0.06f, AxleZ[1] - AxleZ[2] + 1.25f), color: Black);
            Box(truck, "Mudflap", position: new Vector3(s * (half - 0.22f), 0.55f, -front + 0.35f), size: new Vector3(0.48f, 0.6f, 0.03f), color: Black);
        }
        Box(truck, "RearLightBar", position: new Vector3(0, 1.0f, -front + 0.06f), size: new Vector3(Width - 0.1f, 0.28f, 0.1f), color: DarkGrey);
        foreach (var x in new[] { -1.0f, 1.0f })
            Box(truck, "TailLamp", position: new Vector3(x, 1.0f, -front + 0.0f), size: new Vector3(0.42f, 0.22f, 0.04f), color: TailLens);
        return (bedFront, bedLen);
    }

    /// <summary>Three axles, the first steers: every wheel, and the steered ones.</summary>
    static (SceneObject[] All, SceneObject[] Steered) Wheels(SceneObject truck, TruckFactory.TruckStyle style, in CabLines c)
    {
        float half = c.Half;
        var wheels = new List<SceneObject>();
        var steered = new List<SceneObject>();
        foreach (var z in AxleZ)
            foreach (var x in new[] { -(half - 0.1f), half - 0.1f })
            {
                // Half the diameter as height rests the tyre on y = 0, the ground the truck frame
                // is measured from. Wheels come out front axle first, −x before +x.
                var w = Wheel(truck, "Wheel", new Vector3(x, WheelDiameter / 2, z), WheelDiameter, WheelWidth, style.Rim);
                wheels.Add(w);
                // Exact comparison works because z is read from the same array, not computed. The
                // steered wheels are the same objects as in the full list, so turning one through
                // either array moves the one wheel.
                if (z == AxleZ[0]) steered.Add(w);
            }
        return (wheels.ToArray(), steered.ToArray());
    }
}
