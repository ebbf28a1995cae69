using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Missions;

namespace Haulage.Game.Services;

/// <summary>
/// The values behind the game's static references (<c>GameController.instance</c>, <c>level.ins</c>,
/// <c>KEPAdsManager.isPortrait</c>, ...). They read as class-level state, but each game keeps its own set here,
/// owned by its engine: a new engine starts with all of them empty, and nothing of one game reaches the next.
/// The static members read the set of the engine running on the calling thread.
/// </summary>
public sealed class ClassLevelState
{
    public GameController? GameController;
    /// <summary>A try-another-truck reward pending for the next start; lives through scene reloads.</summary>
    public bool ChangeTruck;
    public level? Level;
    public LoadingScreen? LoadingScreen;
    public MusicManager? MusicManager;
    public KEPAdsManager? AdsManager;
    public bool IsPortrait;
    // written from the ad network's event thread, read by the frame
    public volatile bool IsActivityChangedbyAdsShow;
    public volatile bool RewardGranted;
    public KEPAnalyticsManager? Analytics;
    public AttributionCallScript? Attribution;
    public ScriptForMirrorDeactivation? Mirror;

    /// <summary>The running game's state, or none when no engine runs on this thread.</summary>
    public static ClassLevelState? Current =>
        GameEngine.Current is { } e ? Of(e) : null;

    public static ClassLevelState Of(GameEngine engine) => engine.Services.GetOrAdd(static _ => new ClassLevelState());

    /// <summary>The running game's state for a write; writing with no engine running is a fault.</summary>
    public static ClassLevelState ForWrite =>
        Current ?? throw new InvalidOperationException("no engine is running on this thread");
}
