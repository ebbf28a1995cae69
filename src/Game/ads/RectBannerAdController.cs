using Haulage.Game.Ads.Network;

namespace Haulage.Game.Ads;

/// <summary>One medium-rectangle unit: the rectangle banner, or the left or right unit of the custom ad panel.</summary>
public sealed class RectBannerAdController
{
    readonly object _gate = new();

    public string _adUnitId;
    public AdPosition _bannerPosition;
    /// <summary>A load has succeeded once; never cleared.</summary>
    public volatile bool IsAvailable;
    public volatile BannerView? _bannerView;

    public RectBannerAdController(string AdUnitID, AdPosition bannerPosition)
    {
        _adUnitId = TestAdUnits.Pick(AdUnitID, TestAdUnits.Banner);
        _bannerPosition = bannerPosition;
    }

    public void LoadAd()
    {
        BannerView? view;
        lock (_gate)
        {
            if (_bannerView == null) CreateBannerView();
            view = _bannerView;
        }
        view?.LoadAd(new AdRequest());
    }

    public void CreateBannerView()
    {
        lock (_gate)
        {
            _bannerView?.Destroy();
            var view = new BannerView(_adUnitId, AdSize.MediumRectangle, _bannerPosition);
            view.OnBannerAdLoaded += () => IsAvailable = true;
            view.OnAdPaid += value => AdMobAds.ReportPaid(value, AdType.RectBanner, view.GetResponseInfo());
            _bannerView = view;
        }
    }

    public void ShowAd() => _bannerView?.Show();
    public void HideAd() => _bannerView?.Hide();

    /// <summary>Destroys and forgets the view; <see cref="IsAvailable"/> stays.</summary>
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
