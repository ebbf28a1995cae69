/*
 * Builds a human figure out of boxes, spheres and cylinders, together with clothing that can be
 * switched on piece by piece. BuildWalker makes the physical character and hangs a standing figure
 * under it, while BuildFigure can also be called alone for a seated one. BuildFigure first lays
 * down the body, then has Items create each slot's objects, colour them through Pick and pass them
 * to that slot's Fit method. Body and the Fit methods place limbs through the same ArmFrame and
 * LegFrame, which keeps sleeves, gloves, trousers and boots aligned with the limbs in either pose.
 * Items come back inactive in an Outfit, so the caller decides what is worn.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.OnFoot;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using Haulage.Game.Scenes.Models;

namespace Haulage.Game.Scenes;

/// <summary>Builds the walking driver and the figure shared with the driver seated in each cab.</summary>
public static class CharacterFactory
{
    /// <summary>
    /// The length of each array in an Outfit. Fit methods size items by their number and single out
    /// a few (pants 3, caps 2 and 4), so a larger count would give further items that simply keep
    /// growing.
    /// </summary>
    public const int ItemsPerSlot = GameContent.ItemsPerSlot;

    /// <summary>
    /// The array index is the item number passed to the Fit methods, so reordering an array changes
    /// which item a stored number means.
    /// </summary>
    public sealed record Outfit(SceneObject[] Glasses, SceneObject[] Boots, SceneObject[] Pants, SceneObject[] Shirts,
        SceneObject[] Gloves, SceneObject[] Bracelets, SceneObject[] Caps, SceneObject[] Chains, SceneObject[] Masks);

    /// <summary>
    /// Pick wraps by this array's length, so adding or removing an entry recolours items in many
    /// slots, not just one.
    /// </summary>
    static readonly Vector4[] Palette =
    {
        Rgb(0.15f, 0.15f, 0.18f), Rgb(0.8f, 0.15f, 0.15f), Rgb(0.15f, 0.35f, 0.8f), Rgb(0.95f, 0.8f, 0.2f),
        Rgb(0.2f, 0.6f, 0.3f), Rgb(0.6f, 0.3f, 0.7f), Rgb(0.95f, 0.5f, 0.1f), Rgb(0.9f, 0.9f, 0.9f),
    };

    /// <summary>
    /// Each slot starts three colours after the previous one and its items take consecutive
    /// entries. Slot 9, item 2 gives (27 + 2) % 8 = 5, the purple. Slots eight apart share a
    /// sequence: 1 and 9 both start at entry 3.
    /// </summary>
    static Vector4 Pick(int slot, int item) => Palette[(slot * 3 + item) % Palette.Length];

    /// <summary>The walking character: body, physics, the walker controller and its minimap camera.</summary>
    public static SceneObject BuildWalker(GameEngine engine, SceneObject parent, out Outfit outfit)
    {
        var walker = engine.CreateObject("ThirdPersonCharacter", parent);
        walker.Tag = "Player";
        walker.AddComponent<Body>();
        var col = walker.AddComponent<Collider>();
        // The origin is at the feet: a height of 1.8 centred at 0.9 spans 0 to 1.8. Change the
        // height and the centre must stay at half of it, or the character floats or sinks.
        col.Size = new Vector3(0.7f, 1.8f, 0.7f);
        col.Center = new Vector3(0, 0.9f, 0);
        var controller = walker.AddComponent<WalkerController>();
        // the figure on an object of its own, so the walk can bob and lean it without moving the body
        var figure = engine.CreateObject("Figure", walker);
        outfit = BuildFigure(engine, figure, seated: false);
        figure.AddComponent<WalkCycle>().Walker = controller;
        var mm = engine.CreateObject("MinimapCamera", walker);
        mm.AddComponent<MinimapCamera>().ViewRadius = 60f;
        return walker;
    }

    /// <summary>
    /// Skin, Hair, Undershirt, Jeans and Shoes colour the body itself, so the figure is dressed
    /// even with every item inactive.
    /// </summary>
    static readonly Vector4 Skin = Rgb(0.86f, 0.66f, 0.5f);
    static readonly Vector4 Hair = Rgb(0.22f, 0.14f, 0.08f);
    static readonly Vector4 Undershirt = Rgb(0.9f, 0.9f, 0.88f);
    static readonly Vector4 Jeans = Rgb(0.2f, 0.27f, 0.42f);
    static readonly Vector4 Shoes = Rgb(0.12f, 0.1f, 0.09f);

    // the body's joints (figure 1.8 high, facing +z): shoulders and hips, and the limbs' lengths below them
    const float ShoulderY = 1.42f, ShoulderX = 0.27f, HipY = 0.86f, HipX = 0.1f, Thigh = 0.42f, Shin = 0.4f;

    /// <summary>
    /// Skin, face, hair, torso, arms with hands, legs with feet, and every outfit item (all inactive) fitted on
    /// that body: a figure 1.8 high standing at its origin, or sitting with its thighs forward.
    /// </summary>
    public static Outfit BuildFigure(GameEngine engine, SceneObject parent, bool seated)
    {
        Body(parent, seated);
        // Only boots and pants need the pose, because sitting changes nothing but the legs; their
        // lambdas carry the flag into the shared callback shape. The slot number serves only to
        // choose colours.
        return new Outfit(
            Glasses: Items(parent, "Glasses", 0, FitGlasses),
            Boots: Items(parent, "Boots", 1, (item, i, c) => FitBoots(item, i, c, seated)),
            Pants: Items(parent, "Pants", 9, (item, i, c) => FitPants(item, i, c, seated)),
            Shirts: Items(parent, "Shirts", 8, FitShirt),
            Gloves: Items(parent, "Gloves", 3, FitGloves),
            Bracelets: Items(parent, "Bracelets", 4, FitBracelet),
            Caps: Items(parent, "Caps_Hats", 5, FitCap),
            Chains: Items(parent, "Chains", 2, FitChain),
            Masks: Items(parent, "Mask", 6, FitMask));
    }

    /// <summary>Skin, face, hair, torso, arms with hands, legs with feet.</summary>
    static void Body(SceneObject parent, bool seated)
    {
        Shape(parent, "Head", ShapeKind.Sphere, position: new Vector3(0, 1.62f, 0), size: new Vector3(0.25f, 0.29f, 0.27f), color: Skin);
        Shape(parent, "Hair", ShapeKind.Sphere, position: new Vector3(0, 1.69f, -0.02f), size: new Vector3(0.27f, 0.19f, 0.28f), color: Hair);
        Box(parent, "Neck", position: new Vector3(0, 1.46f, 0), size: new Vector3(0.11f, 0.1f, 0.11f), color: Skin);
        foreach (var x in new[] { -0.055f, 0.055f })
            Box(parent, "Eye", position: new Vector3(x, 1.655f, 0.125f), size: new Vector3(0.04f, 0.03f, 0.02f), color: Rgb(0.1f, 0.1f, 0.12f));
        // Scaling the colour scales its alpha too, so 0.08 is added back to return an alpha of 1
        // to 1. The same pairing is used wherever an item is darkened.
        Box(parent, "Nose", position: new Vector3(0, 1.6f, 0.135f), size: new Vector3(0.035f, 0.06f, 0.04f), color: Skin * 0.92f + new Vector4(0, 0, 0, 0.08f));
        Box(parent, "Mouth", position: new Vector3(0, 1.54f, 0.118f), size: new Vector3(0.08f, 0.02f, 0.02f), color: Rgb(0.6f, 0.25f, 0.22f));
        Box(parent, "Torso", position: new Vector3(0, 1.17f, 0), size: new Vector3(0.42f, 0.56f, 0.24f), color: Undershirt);
        Box(parent, "Hips", position: new Vector3(0, HipY + 0.02f, 0), size: new Vector3(0.38f, 0.16f, 0.22f), color: Jeans);
        foreach (var side in new[] { -1, 1 })
        {
            var arm = ArmFrame(parent, side);
            // Limb parts are measured down from their joint, with slight overlaps to close the
            // seams: the upper arm ends at -0.30, the forearm runs from -0.29 to -0.57 and the
            // hand starts at -0.565.
            Box(arm, "UpperArm", position: new Vector3(0, -0.15f, 0), size: new Vector3(0.11f, 0.3f, 0.12f), color: Undershirt);
            Box(arm, "Forearm", position: new Vector3(0, -0.43f, 0), size: new Vector3(0.095f, 0.28f, 0.1f), color: Skin);
            Box(arm, "Hand", position: new Vector3(0, -0.63f, 0.01f), size: new Vector3(0.08f, 0.13f, 0.06f), color: Skin);
            var (hip, knee) = LegFrame(parent, side, seated);
            Box(hip, "UpperLeg", position: new Vector3(0, -Thigh / 2, 0), size: new Vector3(0.16f, Thigh, 0.18f), color: Jeans);
            Box(knee, "LowerLeg", position: new Vector3(0, -Shin / 2, 0), size: new Vector3(0.14f, Shin, 0.15f), color: Jeans);
            Box(knee, "Foot", position: new Vector3(0, -Shin - 0.01f, 0.05f), size: new Vector3(0.12f, 0.08f, 0.25f), color: Shoes);
        }
    }

    // each outfit item, its number i in the slot and colour c, fitted on the body
    static void FitGlasses(SceneObject item, int i, Vector4 c)
    {
        item.LocalPosition = new Vector3(0, 1.655f, 0.14f);
        // Lenses widen from 0.07 to 0.094 at item 4. Their centres are 0.11 apart, so a width of
        // 0.11 or more would make them meet.
        float lens = 0.07f + 0.006f * i;
        Box(item, "Bridge", size: new Vector3(0.22f, 0.018f, 0.02f), color: ModelKit.Black);
        foreach (var x in new[] { -0.055f, 0.055f })
            Box(item, "Lens", position: new Vector3(x, -0.01f, 0.005f), size: new Vector3(lens, 0.05f + 0.005f * i, 0.015f), color: c * 0.5f + new Vector4(0, 0, 0, 0.5f));
        foreach (var x in new[] { -0.125f, 0.125f })
            Box(item, "Temple", position: new Vector3(x, 0, -0.08f), size: new Vector3(0.012f, 0.015f, 0.16f), color: ModelKit.Black);
    }

    static void FitBoots(SceneObject item, int i, Vector4 c, bool seated)
    {
        foreach (var side in new[] { -1, 1 })
        {
            var (_, knee) = LegFrame(item, side, seated);
            float h = 0.16f + 0.03f * i;
            // Adding h / 2 pins the bottom at 0.05 below the ankle, level with the foot's
            // underside, so a larger h only raises the shaft: 0.16 for item 0, 0.28 for item 4.
            Box(knee, "Boot", position: new Vector3(0, -Shin - 0.05f + h / 2, 0.05f), size: new Vector3(0.15f, h, 0.28f), color: c);
            Box(knee, "Sole", position: new Vector3(0, -Shin - 0.045f, 0.05f), size: new Vector3(0.155f, 0.03f, 0.29f), color: ModelKit.Black);
        }
    }

    static void FitPants(SceneObject item, int i, Vector4 c, bool seated)
    {
        // Garments are slightly larger than the body part beneath, here 0.40 against 0.38 wide,
        // since the body stays visible and would otherwise show through.
        Box(item, "Waist", position: new Vector3(0, HipY + 0.02f, 0), size: new Vector3(0.4f, 0.18f, 0.24f), color: c);
        foreach (var side in new[] { -1, 1 })
        {
            var (hip, knee) = LegFrame(item, side, seated);
            Box(hip, "PantsLeg", position: new Vector3(0, -Thigh / 2, 0), size: new Vector3(0.18f, Thigh + 0.02f, 0.2f), color: c);
            // shorts stop above the knee
            if (i != 3) Box(knee, "PantsShin", position: new Vector3(0, -Shin / 2 + 0.03f, 0), size: new Vector3(0.16f, Shin - 0.06f, 0.17f), color: c);
        }
    }

    static void FitShirt(SceneObject item, int i, Vector4 c)
    {
        Box(item, "Body", position: new Vector3(0, 1.17f, 0), size: new Vector3(0.45f + 0.01f * i, 0.58f, 0.27f), color: c);
        // Odd items are jackets. Their sleeves reach 0.55 below the shoulder, just short of the
        // hand, while the others stop at 0.21, partway down the upper arm.
        bool jacket = i % 2 == 1;
        foreach (var side in new[] { -1, 1 })
        {
            var arm = ArmFrame(item, side);
            float sleeve = jacket ? 0.56f : 0.22f;
            Box(arm, "Sleeve", position: new Vector3(0, -sleeve / 2 + 0.01f, 0), size: new Vector3(0.125f, sleeve, 0.135f), color: c);
        }
        if (jacket) Box(item, "Collar", position: new Vector3(0, 1.45f, -0.01f), size: new Vector3(0.3f, 0.06f, 0.26f), color: c * 0.8f + new Vector4(0, 0, 0, 0.2f));
    }

    static void FitGloves(SceneObject item, int i, Vector4 c)
    {
        foreach (var side in new[] { -1, 1 })
        {
            var arm = ArmFrame(item, side);
            Box(arm, "Glove", position: new Vector3(0, -0.62f, 0.01f), size: new Vector3(0.1f, 0.16f, 0.08f), color: c);
            Box(arm, "Cuff", position: new Vector3(0, -0.53f, 0), size: new Vector3(0.115f, 0.05f, 0.115f), color: c * 0.8f + new Vector4(0, 0, 0, 0.2f));
        }
    }

    static void FitBracelet(SceneObject item, int i, Vector4 c)
    {
        // Even items go on the left arm, odd ones on the right.
        var arm = ArmFrame(item, i % 2 == 0 ? -1 : 1);
        Box(arm, "Band", position: new Vector3(0, -0.54f, 0), size: new Vector3(0.11f, 0.03f + 0.005f * i, 0.12f), color: c);
    }

    static void FitCap(SceneObject item, int i, Vector4 c)
    {
        item.LocalPosition = new Vector3(0, 1.72f, 0);
        if (i == 4)
        {
            // a wide-brimmed hat
            Shape(item, "Brim", ShapeKind.Cylinder, position: new Vector3(0, 0.0f, 0), size: new Vector3(0.46f, 0.02f, 0.46f), color: c);
            Shape(item, "Crown", ShapeKind.Cylinder, position: new Vector3(0, 0.07f, 0), size: new Vector3(0.26f, 0.14f, 0.27f), color: c);
            return;
        }
        // Height and centre grow together so the lower edge stays at -0.015: item 0 is 0.10 high
        // centred at 0.035, item 3 is 0.16 centred at 0.065.
        Shape(item, "Crown", ShapeKind.Cylinder, position: new Vector3(0, 0.035f + 0.01f * i, -0.01f), size: new Vector3(0.28f, 0.1f + 0.02f * i, 0.3f), color: c);
        // a beanie has no peak
        if (i != 2) Box(item, "Peak", position: new Vector3(0, -0.01f, 0.17f), size: new Vector3(0.22f, 0.02f, 0.14f), color: c * 0.85f + new Vector4(0, 0, 0, 0.15f));
    }

    static void FitChain(SceneObject item, int i, Vector4 c)
    {
        // The links' back face lies at 0.136, just in front of a shirt's front at 0.135. A thicker
        // shirt would swallow the chain.
        item.LocalPosition = new Vector3(0, 1.36f, 0.142f);
        foreach (var side in new[] { -1f, 1f })
            Box(item, "Link", position: new Vector3(side * 0.045f, -0.03f, 0), size: new Vector3(0.11f, 0.015f, 0.012f), color: c,
                rotation: Turns.Roll(side * 35f));
        Box(item, "Pendant", position: new Vector3(0, -0.08f, 0), size: new Vector3(0.035f + 0.005f * i, 0.045f, 0.012f), color: c);
    }

    static void FitMask(SceneObject item, int i, Vector4 c)
    {
        item.LocalPosition = new Vector3(0, 1.56f, 0.12f);
        Box(item, "Cover", size: new Vector3(0.2f, 0.1f, 0.04f), color: c);
        foreach (var x in new[] { -0.12f, 0.12f })
            Box(item, "Strap", position: new Vector3(x, 0.02f, -0.08f), size: new Vector3(0.01f, 0.015f, 0.16f), color: c);
    }

    /// <summary>A shoulder: the arm hangs from it along −y, a little away from the body.</summary>
    static SceneObject ArmFrame(SceneObject parent, int side)
    {
        // Makes a new joint on each call, so the body and each item own separate copies; turning
        // one later leaves the others behind. The parent must sit at the figure's origin, which is
        // why arm and leg items keep their own position unset.
        var arm = parent.Engine.CreateObject(side < 0 ? "Arm L" : "Arm R", parent);
        arm.LocalPosition = new Vector3(side * ShoulderX, ShoulderY, 0);
        arm.LocalRotation = Turns.Roll(side * 6f);
        return arm;
    }

    /// <summary>A hip and its knee: the thigh hangs from the hip along −y (forward when seated), the shin from the knee.</summary>
    static (SceneObject Hip, SceneObject Knee) LegFrame(SceneObject parent, int side, bool seated)
    {
        var hip = parent.Engine.CreateObject(side < 0 ? "Leg L" : "Leg R", parent);
        hip.LocalPosition = new Vector3(side * HipX, HipY, 0);
        if (seated) hip.LocalRotation = Turns.Pitch(-90);
        var knee = parent.Engine.CreateObject("Knee", hip);
        knee.LocalPosition = new Vector3(0, -Thigh, 0);
        // Undoes the hip's turn so the shin hangs straight down again. The hips stay at 0.86 when
        // seated, which puts the knees 0.42 forward and the foot's underside about 0.41 above the
        // figure's origin.
        if (seated) knee.LocalRotation = Turns.Pitch(90);
        return (hip, knee);
    }

    /// <summary>A slot's five items, each an inactive object whose shapes the builder puts on the body.</summary>
    static SceneObject[] Items(SceneObject parent, string slot, int slotNumber, Action<SceneObject, int, Vector4> shape)
    {
        var items = new SceneObject[ItemsPerSlot];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = parent.Engine.CreateObject(slot + i, parent);
            shape(items[i], i, Pick(slotNumber, i));
            // Hidden through the item object, so activating that one object shows all of its
            // shapes, including those under its joints.
            items[i].SetActive(false);
        }
        return items;
    }
}
