namespace Haulage.Game.Content;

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
