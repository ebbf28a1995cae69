using Haulage.Game;

namespace Haulage.Desktop;

/// <summary>
/// The remote configuration the desktop game fetches when its settings name none: the pace shipped for desktop
/// players (interstitials only between levels, at most one in four minutes of play). A settings file's
/// <c>remoteConfig.address</c> still wins; <c>content/mobile-pace.json</c> is the phone game's pace.
/// </summary>
public static class DesktopPace
{
    public const string FileName = "desktop-pace.json";

    /// <summary>The shipped file beside the game, whatever content folder the levels come from.</summary>
    public static string Address => GameFiles.ShippedFile(FileName);
}
