using Haulage.Game.Ads.Network;

namespace Haulage.Game.Ads;

/// <summary>Ad formats as paid-ad reports number them.</summary>
public enum AdType
{
    Reward = 1,
    RewardInter = 6,
    Banner = 5,
    RectBanner = 0,
    Interstitial = 3,
    AppOpen = 2,
    Others = 0,
}

/// <summary>The ad network's published test units, used for every unit while the ad manager's TestMode is set.</summary>
public static class TestAdUnits
{
    public const string Banner = "ca-app-pub-3940256099942544/6300978111";
    public const string Interstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string Rewarded = "ca-app-pub-3940256099942544/5224354917";
    public const string RewardedInterstitial = "ca-app-pub-3940256099942544/5354046379";
    public const string AppOpen = "ca-app-pub-3940256099942544/9257395921";

    public static bool InTestMode => KEPAdsManager.instance is { TestMode: true };

    /// <summary>The test unit in test mode, else the configured identifier.</summary>
    public static string Pick(string? configured, string testUnit) => InTestMode ? testUnit : configured ?? "";
}

/// <summary>The standard banner: its view made by the banners' view rule at the first load, shown and hidden as the adapter asks.</summary>
public sealed class BannerAdController : BannerUnitController
{
    readonly AdPosition _position;
    readonly bool _fullWidth;

    public BannerAdController(string adUnitId, AdPosition position, bool fullWidth) : base(adUnitId)
    {
        _position = position;
        _fullWidth = fullWidth;
    }

    public BannerView? View => Held;

    protected override BannerView? NewView() => AdMobAds.NewBannerView(AdUnitId, _position, _fullWidth) is { } view ? Listen(view, AdType.Banner) : null;
    protected override AdRequest Request() => AdMobAds.BannerRequest(_position, _fullWidth);
}

/// <summary>One interstitial unit (a tier or the loop unit): its flag is cleared when the held ad is destroyed.</summary>
public sealed class InterstitialAdController(string adUnitId)
    : FullScreenAdController<InterstitialAd>(adUnitId, TestAdUnits.Interstitial, AdType.Interstitial)
{
    public override void LoadAd()
    {
        DestroyAd();
        InterstitialAd.Load(AdUnitId, new AdRequest(), OnLoaded);
    }

    protected override void Listen(InterstitialAd ad) => ad.OnAdFullScreenContentClosed += LoadAgainOnMain;

    public void ShowAd()
    {
        if (Showable is not { } ad) return;
        ad.Show();
        AdMobAds.IsActivityChangedbyAdsShow = true;
    }

    public void DestroyAd() => Release(clearFlag: true);
}

/// <summary>The rewarded unit: its reward reaches the game through <see cref="AdMobAds.RewardGranted"/>.</summary>
public sealed class RewardedAdController(string adUnitId)
    : FullScreenAdController<RewardedAd>(adUnitId, TestAdUnits.Rewarded, AdType.Reward)
{
    public override void LoadAd()
    {
        DestroyAd();
        RewardedAd.Load(AdUnitId, new AdRequest(), OnLoaded);
    }

    // closed or failed to show: destroyed and loaded again, which a load does by itself
    protected override void Listen(RewardedAd ad)
    {
        ad.OnAdFullScreenContentClosed += LoadAgainOnMain;
        ad.OnAdFullScreenContentFailed += _ => LoadAgainOnMain();
    }

    /// <summary>Shows the held ad when it can be shown; false when there is none to show.</summary>
    public bool ShowAd()
    {
        if (Showable is not { } ad) return false;
        AdMobAds.IsActivityChangedbyAdsShow = true;
        ad.Show(OnReward);
        return true;
    }

    public void DestroyAd() => Release(clearFlag: true);
}

/// <summary>
/// The rewarded-interstitial unit. Its flag stays set once a load has succeeded, even after a later load
/// dropped the held ad; it then reports itself available but shows nothing.
/// </summary>
public sealed class RewardedInterstitialAdController(string adUnitId)
    : FullScreenAdController<RewardedInterstitialAd>(adUnitId, TestAdUnits.RewardedInterstitial, AdType.RewardInter)
{
    public override void LoadAd()
    {
        DropAd();
        RewardedInterstitialAd.Load(AdUnitId, new AdRequest(), OnLoaded);
    }

    protected override void Listen(RewardedInterstitialAd ad) => ad.OnAdFullScreenContentClosed += LoadAgainOnMain;

    public void ShowAd()
    {
        if (Showable is not { } ad) return;
        AdMobAds.IsActivityChangedbyAdsShow = true;
        ad.Show(OnReward);
    }

    /// <summary>Frees the held ad; the flag stays as it is.</summary>
    public void DropAd() => Release(clearFlag: false);
}
