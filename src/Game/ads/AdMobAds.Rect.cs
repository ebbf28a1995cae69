/*
 * Shows and hides the rectangle banner, and preloads, shows and hides a left and a right unit for
 * the custom ad panel. RectBannerAdActive records that the banner is wanted, separately from
 * whether its view is on screen, and ShowAppOpenAd reads it before hiding that view.
 * RequestMrecInter creates the panel's units; while a controller is null, showing or hiding it
 * does nothing.
 */
using Haulage.Game.Ads.Network;

namespace Haulage.Game.Ads;

// The rectangle banner and the custom ad panel's two rectangle units.
public partial class AdMobAds
{
    public void ShowRectBanner()
    {
        // Set even when no ad is available, so the wish is kept though nothing is shown.
        RectBannerAdActive = true;
        if (_RectBannerAdController is { IsAvailable: true }) _showRectBannerAd();
    }

    public void _showRectBannerAd()
    {
        if (!showingCustomAd && LoadRectBannerAd) _RectBannerAdController?._bannerView?.Show();
    }

    public void HideRectBannerAd()
    {
        RectBannerAdActive = false;
        _RectBannerAdController?._bannerView?.Hide();
    }

    /// <summary>
    /// Unlike HideRectBannerAd, leaves RectBannerAdActive set, so the banner still counts as
    /// wanted.
    /// </summary>
    public void _hideRectBannerad() => _RectBannerAdController?._bannerView?.Hide();

    /// <summary>Preloads the custom ad panel's rectangle units; the right one sits at Center in portrait layout.</summary>
    public void RequestMrecInter()
    {
        var rightPosition = KEPAdsManager.isPortrait ? AdPosition.Center : AdPosition.BottomRight;
        // Also matches null, so both controllers exist below. An available unit is kept with the
        // position it was created with, even if isPortrait has changed since.
        if (_RectInterAdControllerLeft is not { IsAvailable: true })
        {
            // a replaced unit's view would otherwise stay on the overlay with nobody to hide it
            _RectInterAdControllerLeft?.DestroyAd();
            _RectInterAdControllerLeft = new RectBannerAdController(RCA_obj?.Admob_RectInterLeft ?? "", AdPosition.BottomLeft);
        }
        if (_RectInterAdControllerRight is not { IsAvailable: true })
        {
            _RectInterAdControllerRight?.DestroyAd();
            _RectInterAdControllerRight = new RectBannerAdController(RCA_obj?.Admob_RectInterRight ?? "", rightPosition);
        }
        if (!_RectInterAdControllerLeft.IsAvailable) _RectInterAdControllerLeft.LoadAd();
        if (!_RectInterAdControllerRight.IsAvailable) _RectInterAdControllerRight.LoadAd();
        // Preloading must leave nothing on screen; ShowMrecInter reveals each view later.
        _RectInterAdControllerLeft._bannerView?.Hide();
        _RectInterAdControllerRight._bannerView?.Hide();
    }

    /// <summary>
    /// 0 shows the left unit, 1 the right; other numbers do nothing.
    /// </summary>
    public void ShowMrecInter(short adnumber)
    {
        if (adnumber == 0) _RectInterAdControllerLeft?._bannerView?.Show();
        else if (adnumber == 1) _RectInterAdControllerRight?._bannerView?.Show();
    }

    public void HideMrecInter()
    {
        checkBanners = true;
        _RectInterAdControllerLeft?._bannerView?.Hide();
        _RectInterAdControllerRight?._bannerView?.Hide();
    }

    public bool IsMrecInterAvailableLeft => _RectInterAdControllerLeft is { IsAvailable: true };
    public bool IsMrecInterAvailableRight => _RectInterAdControllerRight is { IsAvailable: true };
}
