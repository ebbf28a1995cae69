using Haulage.Engine;
using Haulage.Game.Progress;

namespace Haulage.Game.Gameplay;

/// <summary>Outfit slots. Hats has no items and no handling anywhere.</summary>
public enum BodyPart
{
    Glasses = 0,
    Boots = 1,
    Chains = 2,
    Gloves = 3,
    Bracelets = 4,
    Caps_Hats = 5,
    Mask = 6,
    Hats = 7,
    Shirts = 8,
    Pants = 9,
}

/// <summary>Dressing from the stored outfit: the selected item of a slot is shown; nothing is hidden.</summary>
public static class Outfit
{
    public static void Wear(SceneObject[] items, BodyPart slot)
    {
        int i = Playerprefz.getCurrentBodySkin((int)slot);
        if (i >= 0 && i < items.Length) items[i].SetActive(true);
    }
}
