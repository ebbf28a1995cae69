using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.OnFoot;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

/// <summary>Builds the walking driver and the figure shared with the driver seated in each cab.</summary>
public static class CharacterFactory
{
    public const int ItemsPerSlot = 5;

    public sealed record Outfit(SceneObject[] Glasses, SceneObject[] Boots, SceneObject[] Pants, SceneObject[] Shirts,
        SceneObject[] Gloves, SceneObject[] Bracelets, SceneObject[] Caps, SceneObject[] Chains, SceneObject[] Masks);

    static readonly Vector4[] Palette =
    {
        Rgb(0.15f, 0.15f, 0.18f), Rgb(0.8f, 0.15f, 0.15f), Rgb(0.15f, 0.35f, 0.8f), Rgb(0.95f, 0.8f, 0.2f),
        Rgb(0.2f, 0.6f, 0.3f), Rgb(0.6f, 0.3f, 0.7f), Rgb(0.95f, 0.5f, 0.1f), Rgb(0.9f, 0.9f, 0.9f),
    };

    static Vector4 Pick(int slot, int item) => Palette[(slot * 3 + item) % Palette.Length];

    /// <summary>The walking character: body, physics, the walker controller and its minimap camera.</summary>
    public static SceneObject BuildWalker(GameEngine engine, SceneObject parent, out Outfit outfit)
    {
        var walker = engine.CreateObject("ThirdPersonCharacter", parent);
        walker.Tag = "Player";
        walker.AddComponent<Body>();
        var col = walker.AddComponent<Collider>();
        col.Size = new Vector3(0.7f, 1.8f, 0.7f);
        col.Center = new Vector3(0, 0.9f, 0);
        walker.AddComponent<WalkerController>();
        outfit = BuildFigure(engine, walker, seated: false);
        var mm = engine.CreateObject("MinimapCamera", walker);
        mm.AddComponent<MinimapCamera>().ViewRadius = 60f;
        return walker;
    }

    /// <summary>Skin, face and every outfit item (all inactive) on a figure 1.8 high standing at its origin.</summary>
    public static Outfit BuildFigure(GameEngine engine, SceneObject parent, bool seated)
    {
        var skin = Rgb(0.86f, 0.66f, 0.5f);
        float legY = seated ? 0.55f : 0.45f;
        Shape(parent, "Head", ShapeKind.Sphere, position: new Vector3(0, 1.62f, 0), size: new Vector3(0.32f), color: skin);
        Box(parent, "Torso", position: new Vector3(0, 1.15f, 0), size: new Vector3(0.5f, 0.6f, 0.28f), color: skin);
        Box(parent, "Legs", position: new Vector3(0, legY, 0), size: new Vector3(0.44f, 0.8f, 0.26f), color: skin);
        Box(parent, "Arms", position: new Vector3(0, 1.15f, 0), size: new Vector3(0.8f, 0.5f, 0.2f), color: skin);

        return new Outfit(
            Glasses: Items(engine, parent, "Glasses", 0, i => (ShapeKind.Box, new Vector3(0, 1.66f, 0.15f), new Vector3(0.3f, 0.07f + 0.01f * i, 0.04f))),
            Boots: Items(engine, parent, "Boots", 1, i => (ShapeKind.Box, new Vector3(0, 0.07f, 0.03f), new Vector3(0.48f, 0.14f + 0.02f * i, 0.34f))),
            Pants: Items(engine, parent, "Pants", 9, i => (ShapeKind.Box, new Vector3(0, legY + 0.02f, 0), new Vector3(0.47f, 0.78f, 0.29f))),
            Shirts: Items(engine, parent, "Shirts", 8, i => (ShapeKind.Box, new Vector3(0, 1.16f, 0), new Vector3(0.54f + 0.02f * i, 0.62f, 0.31f))),
            Gloves: Items(engine, parent, "Gloves", 3, i => (ShapeKind.Box, new Vector3(0, 0.9f, 0), new Vector3(0.86f, 0.12f, 0.14f))),
            Bracelets: Items(engine, parent, "Bracelets", 4, i => (ShapeKind.Box, new Vector3(0, 0.98f, 0), new Vector3(0.84f, 0.05f, 0.16f))),
            Caps: Items(engine, parent, "Caps_Hats", 5, i => (ShapeKind.Cylinder, new Vector3(0, 1.8f + 0.02f * i, 0), new Vector3(0.36f, 0.1f + 0.05f * i, 0.36f))),
            Chains: Items(engine, parent, "Chains", 2, i => (ShapeKind.Box, new Vector3(0, 1.3f, 0.16f), new Vector3(0.22f, 0.04f, 0.02f))),
            Masks: Items(engine, parent, "Mask", 6, i => (ShapeKind.Box, new Vector3(0, 1.55f, 0.15f), new Vector3(0.26f, 0.12f, 0.04f))));
    }

    static SceneObject[] Items(GameEngine engine, SceneObject parent, string slot, int slotNumber, Func<int, (ShapeKind, Vector3, Vector3)> shape)
    {
        var items = new SceneObject[ItemsPerSlot];
        for (int i = 0; i < items.Length; i++)
        {
            var (kind, pos, size) = shape(i);
            items[i] = Shape(parent, slot + i, kind, position: pos, size: size, color: Pick(slotNumber, i));
            items[i].SetActive(false);
        }
        return items;
    }
}
