using Haulage.Engine;

namespace Haulage.Game.Ads;

/// <summary>Called once a rewarded ad has earned its reward (only ever with true, on the main thread).</summary>
public delegate void OnRewardedComplete(bool completed);

/// <summary>
/// The ad manager: every ad call of the game is decided here. It lives on the start-up scene's advertising
/// object tree; until that tree exists there is no instance and every caller skips its ad calls.
/// </summary>
public partial class KEPAdsManager : Component
{
    public static KEPAdsManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
