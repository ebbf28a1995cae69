using Haulage.Engine;
using Haulage.Game.RemoteConfig;

namespace Haulage.Game.Ads;

/// <summary>
/// Swaps in the alternative store's unit identifiers. It must sit before the ad manager on the advertising root,
/// because the adapter reads the identifiers once, when the manager's creation activates it.
/// </summary>
public sealed class Amazonids : Component
{
    public bool BuildForAmazon;
    public string Amazon_APPOPEN = "";
    public string Amazon_Banner = "";
    public string Amazon_RectBanner = "";
    public string Amazon_Inter = "";
    public string Amazon_InterLoop = "";
    public string Amazon_Reward = "";
    public string Amazon_RewardedInter = "";
    public RemotelyConfigsAll? RCA;

    protected override void Awake()
    {
        if (!BuildForAmazon) return;
        RCA = GetComponent<RemotelyConfigsAll>();
        if (RCA == null) return;
        RCA.Admob_AppOpenID = Amazon_APPOPEN;
        RCA.Admob_BannerID = Amazon_Banner;
        RCA.Admob_RectBannerID = Amazon_RectBanner;
        RCA.Admob_InterstitialID = Amazon_Inter;
        RCA.Admob_InterstitialLoopID = Amazon_InterLoop;
        RCA.Admob_RewardedID = Amazon_Reward;
        RCA.Admob_InterRewardedID = Amazon_RewardedInter;
    }
}
