using Haulage.Engine;
using Haulage.Game.Gameplay;

namespace Haulage.Game.Scenes.Models;

/// <summary>Puts the stored outfit on a model's driver the first time the model is shown, as the driven trucks' parts holder does.</summary>
public sealed class StoredOutfit : Component
{
    public CharacterFactory.Outfit? Outfit;

    protected override void Awake()
    {
        if (Outfit is not { } o) return;
        foreach (var (items, slot) in new[]
        {
            (o.Glasses, BodyPart.Glasses), (o.Boots, BodyPart.Boots), (o.Pants, BodyPart.Pants), (o.Shirts, BodyPart.Shirts), (o.Gloves, BodyPart.Gloves),
            (o.Bracelets, BodyPart.Bracelets), (o.Caps, BodyPart.Caps_Hats), (o.Chains, BodyPart.Chains), (o.Masks, BodyPart.Mask),
        })
            Gameplay.Outfit.Wear(items, slot);
    }
}
