using Haulage.Engine;

namespace Haulage.Game.Ads;

/// <summary>Holds the adapter for the app-open ad's scene object; it does nothing itself.</summary>
public sealed class AppOpenAdActivity : Component
{
    public AdMobAds? GAM;
}
