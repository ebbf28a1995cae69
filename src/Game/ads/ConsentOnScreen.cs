using Haulage.Engine;

namespace Haulage.Game.Ads;

/// <summary>
/// Asks for the consent panel while its screen is up (until the player has accepted) and takes the panel away
/// with the screen, so it never sits over the road or the controls.
/// </summary>
public class ConsentOnScreen : Component
{
    protected override void Start() => KEPAdsManager.instance?.CheckForGDPR();

    protected override void OnDestroy() => KEPAdsManager.instance?.GDPRPanel?.SetActive(false);
}
