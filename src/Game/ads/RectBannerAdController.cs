using Haulage.Game.Ads.Network;

namespace Haulage.Game.Ads;

/// <summary>One medium-rectangle unit: the rectangle banner, or the left or right unit of the custom ad panel.</summary>
public sealed class RectBannerAdController : BannerUnitController
{
    public AdPosition _bannerPosition;

    public RectBannerAdController(string AdUnitID, AdPosition bannerPosition) : base(AdUnitID) => _bannerPosition = bannerPosition;

    public string _adUnitId => AdUnitId;
    public BannerView? _bannerView => Held;

    /// <summary>A new view in place of the one there is, which is destroyed.</summary>
    public void CreateBannerView() => Hold(NewView(), available: false);

    protected override BannerView NewView() => Listen(new BannerView(_adUnitId, AdSize.MediumRectangle, _bannerPosition), AdType.RectBanner);
    protected override AdRequest Request() => new();
}
