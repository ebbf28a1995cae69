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

/// <summary>The standard banner: created at its first load, shown and hidden as the adapter asks.</summary>
public sealed class BannerAdController
{
    readonly object _gate = new();
    readonly AdPosition _position;
    readonly bool _fullWidth;
    volatile bool _isAvailable;
    volatile BannerView? _bannerView;

    public BannerAdController(string adUnitId, AdPosition position, bool fullWidth)
    {
        AdUnitId = TestAdUnits.Pick(adUnitId, TestAdUnits.Banner);
        _position = position;
        _fullWidth = fullWidth;
    }

    public string AdUnitId { get; }
    /// <summary>A load has succeeded once; never cleared.</summary>
    public bool IsAvailable => _isAvailable;
    public BannerView? View => _bannerView;

    public void LoadAd()
    {
        BannerView? view;
        lock (_gate)
        {
            if (_bannerView == null)
            {
                _bannerView = AdMobAds.NewBannerView(AdUnitId, _position, _fullWidth);
                if (_bannerView != null) Listen(_bannerView);
            }
            view = _bannerView;
        }
        view?.LoadAd(AdMobAds.BannerRequest(_position, _fullWidth));
    }

    void Listen(BannerView view)
    {
        view.OnBannerAdLoaded += () => _isAvailable = true;
        view.OnAdPaid += value => AdMobAds.ReportPaid(value, AdType.Banner, view.GetResponseInfo());
    }

    public void ShowAd() => _bannerView?.Show();
    public void HideAd() => _bannerView?.Hide();

    public void DestroyAd()
    {
        BannerView? view;
        lock (_gate)
        {
            view = _bannerView;
            _bannerView = null;
        }
        view?.Destroy();
    }
}

/// <summary>One interstitial unit (a tier or the loop unit): holds at most one loaded ad.</summary>
public sealed class InterstitialAdController
{
    readonly object _gate = new();
    readonly AdNetwork _network;
    readonly Action _loadAd;
    readonly Action<InterstitialAd?, LoadAdError?> _onLoaded;
    volatile InterstitialAd? _interstitialAd;
    volatile bool _isAvailable;

    public InterstitialAdController(string adUnitId)
    {
        AdUnitId = TestAdUnits.Pick(adUnitId, TestAdUnits.Interstitial);
        _network = MobileAds.Network;
        _loadAd = LoadAd;
        _onLoaded = OnLoaded;
    }

    public string AdUnitId { get; }
    /// <summary>Set by a successful load, cleared when the held ad is destroyed.</summary>
    public bool IsAvailable => _isAvailable;
    public InterstitialAd? HeldAd => _interstitialAd;

    public void LoadAd()
    {
        DestroyAd();
        InterstitialAd.Load(AdUnitId, new AdRequest(), _onLoaded);
    }

    void OnLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null) return;
        ad.OnAdFullScreenContentClosed += () => _network.ExecuteInUpdate(_loadAd);
        ad.OnAdPaid += value => AdMobAds.ReportPaid(value, AdType.Interstitial, ad.GetResponseInfo());
        lock (_gate)
        {
            // two loads in flight: the later ad wins, the earlier is freed
            _interstitialAd?.Destroy();
            _interstitialAd = ad;
            _isAvailable = true;
        }
    }

    public void ShowAd()
    {
        var ad = _interstitialAd;
        if (ad == null || !ad.CanShowAd()) return;
        ad.Show();
        AdMobAds.IsActivityChangedbyAdsShow = true;
    }

    public void DestroyAd()
    {
        lock (_gate)
        {
            if (_interstitialAd == null) return;
            _interstitialAd.Destroy();
            _interstitialAd = null;
            _isAvailable = false;
        }
    }
}

/// <summary>The rewarded unit: its reward reaches the game through <see cref="AdMobAds.RewardGranted"/>.</summary>
public sealed class RewardedAdController
{
    readonly object _gate = new();
    readonly AdNetwork _network;
    readonly Action _reload;
    readonly Action<Reward> _onReward;
    readonly Action<RewardedAd?, LoadAdError?> _onLoaded;
    volatile RewardedAd? _rewardedAd;
    volatile bool _isAvailable;

    public RewardedAdController(string adUnitId)
    {
        AdUnitId = TestAdUnits.Pick(adUnitId, TestAdUnits.Rewarded);
        _network = MobileAds.Network;
        _reload = () =>
        {
            DestroyAd();
            LoadAd();
        };
        _onReward = _ => _network.ExecuteInUpdate(AdMobAds.GrantReward);
        _onLoaded = OnLoaded;
    }

    public string AdUnitId { get; }
    public bool IsAvailable => _isAvailable;
    public RewardedAd? HeldAd => _rewardedAd;

    public void LoadAd()
    {
        DestroyAd();
        RewardedAd.Load(AdUnitId, new AdRequest(), _onLoaded);
    }

    void OnLoaded(RewardedAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null) return;
        ad.OnAdFullScreenContentClosed += () => _network.ExecuteInUpdate(_reload);
        ad.OnAdFullScreenContentFailed += _ => _network.ExecuteInUpdate(_reload);
        ad.OnAdPaid += value => AdMobAds.ReportPaid(value, AdType.Reward, ad.GetResponseInfo());
        lock (_gate)
        {
            _rewardedAd?.Destroy();
            _rewardedAd = ad;
            _isAvailable = true;
        }
    }

    /// <summary>Shows the held ad when it can be shown; false when there is none to show.</summary>
    public bool ShowAd()
    {
        var ad = _rewardedAd;
        if (ad == null || !ad.CanShowAd()) return false;
        AdMobAds.IsActivityChangedbyAdsShow = true;
        ad.Show(_onReward);
        return true;
    }

    public void DestroyAd()
    {
        lock (_gate)
        {
            if (_rewardedAd == null) return;
            _rewardedAd.Destroy();
            _rewardedAd = null;
            _isAvailable = false;
        }
    }
}

/// <summary>
/// The rewarded-interstitial unit. Its flag stays set once a load has succeeded, even after a later load
/// dropped the held ad; it then reports itself available but shows nothing.
/// </summary>
public sealed class RewardedInterstitialAdController
{
    readonly object _gate = new();
    readonly AdNetwork _network;
    readonly Action _loadAd;
    readonly Action<Reward> _onReward;
    readonly Action<RewardedInterstitialAd?, LoadAdError?> _onLoaded;
    volatile RewardedInterstitialAd? _rewardedInterstitialAd;
    volatile bool _isAvailable;

    public RewardedInterstitialAdController(string adUnitId)
    {
        AdUnitId = TestAdUnits.Pick(adUnitId, TestAdUnits.RewardedInterstitial);
        _network = MobileAds.Network;
        _loadAd = LoadAd;
        _onReward = _ => _network.ExecuteInUpdate(AdMobAds.GrantReward);
        _onLoaded = OnLoaded;
    }

    public string AdUnitId { get; }
    public bool IsAvailable => _isAvailable;
    public RewardedInterstitialAd? HeldAd => _rewardedInterstitialAd;

    public void LoadAd()
    {
        DropAd();
        RewardedInterstitialAd.Load(AdUnitId, new AdRequest(), _onLoaded);
    }

    void OnLoaded(RewardedInterstitialAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null) return;
        ad.OnAdFullScreenContentClosed += () => _network.ExecuteInUpdate(_loadAd);
        ad.OnAdPaid += value => AdMobAds.ReportPaid(value, AdType.RewardInter, ad.GetResponseInfo());
        lock (_gate)
        {
            _rewardedInterstitialAd?.Destroy();
            _rewardedInterstitialAd = ad;
            _isAvailable = true;
        }
    }

    public void ShowAd()
    {
        var ad = _rewardedInterstitialAd;
        if (ad == null || !ad.CanShowAd()) return;
        AdMobAds.IsActivityChangedbyAdsShow = true;
        ad.Show(_onReward);
    }

    /// <summary>Frees the held ad; the flag stays as it is.</summary>
    public void DropAd()
    {
        lock (_gate)
        {
            _rewardedInterstitialAd?.Destroy();
            _rewardedInterstitialAd = null;
        }
    }
}
