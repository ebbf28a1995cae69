using System.Numerics;

namespace Haulage.Game.CrossPromo;

/// <summary>The screens a promotion panel can be placed for.</summary>
public enum ScreeName
{
    MainMenu = 0,
    Loading = 1,
    GamePlay = 2,
    ItemSelection = 3,
}

public enum StatusOfCrossButtonShow
{
    NO = 0,
    YES = 1,
}

/// <summary>Where a panel (or banner) sits on one screen.</summary>
public sealed class CrossPromoModel
{
    /// <summary>Not read: placements are looked up by their position in the array.</summary>
    public ScreeName _screenName;
    public StatusOfCrossButtonShow hideButtonShowstatus;
    public Vector3 iconPosition;
    public Vector2 iconSize;
}
