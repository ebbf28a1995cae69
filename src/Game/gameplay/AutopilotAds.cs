using Haulage.Game.Ads.Network;
using Haulage.Game.Services;

namespace Haulage.Game.Gameplay;

/// <summary>The autopilot before a full-screen ad: it watches it to its end, then closes it.</summary>
sealed class AutopilotAds(Autopilot pilot)
{
    AdOverlay? _ads;
    float _adSearch;

    /// <summary>Whether an ad has the screen (and so the frame).</summary>
    public bool Watch()
    {
        if (_ads == null)
        {
            if ((_adSearch -= pilot.Clock.UnscaledDeltaTime) > 0) return false;
            _adSearch = 1f;
            // the network's own overlay: asked for, not searched for among every object of the scene
            _ads = pilot.Engine.Game().AdNetworkIfMade?.CurrentOverlay;
            if (_ads == null) return false;
        }
        if (_ads.Object.IsDestroyed) { _ads = null; return false; }
        if (_ads.FullScreenPanel is not { ActiveInHierarchy: true }) return false;
        pilot.Status = "watching an ad";
        var close = _ads.CloseButton;
        if (close != null && _ads.Countdown is { } c && !c.Text.StartsWith("Ad ", StringComparison.Ordinal)) pilot.Tap(close.Object);
        return true;
    }
}
