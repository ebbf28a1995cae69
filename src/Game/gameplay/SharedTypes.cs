namespace Haulage.Game.Gameplay;

/// <summary>How a level begins.</summary>
public enum ControllerType
{
    ThirdPerson = 0,
    Vehicle = 1,
    SecurityCheck = 2,
}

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
