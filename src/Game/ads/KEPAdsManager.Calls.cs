namespace Haulage.Game.Ads;

// The calls the gameplay makes on the ad manager. Their decisions (remote switches, call counter, cool-down,
// loading panel, periodic countdown) come with the advertising tree at start-up.
public partial class KEPAdsManager
{
    public virtual void ShowRectBannerAd() { }
    public virtual void HideRectBannerAd() { }
    public virtual void ShowInterstitial() { }
    public virtual void ShowInterCompulsory() { }
    public virtual void ShowInterstial_inEveryMin(int minutes) { }
    public virtual void StopInterstial_inEveryMin() { }
    public virtual void ShowRewardedVideo(OnRewardedComplete callback) { }
}
