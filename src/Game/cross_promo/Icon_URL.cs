using System.Numerics;
using Haulage.Game.Menus;

namespace Haulage.Game.CrossPromo;

/// <summary>One promoted game.</summary>
public sealed class Icon_URL
{
    public string GameName = "";
    /// <summary>The game's icon, a generated picture: a shape and its colour.</summary>
    public Picture icon;
    /// <summary>Opened on a click; holds a '=' followed by the game's identifier.</summary>
    public string url = "";
    /// <summary>Takes part in the rotation.</summary>
    public bool On = true;
    public string Installs = "";
    public string Ratings = "";
    public string PeopleRatings = "";
}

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
