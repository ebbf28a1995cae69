using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.CrossPromo;

namespace Haulage.Game.RemoteConfig;

// The shared promotion catalogue: the content's list at start-up, the fetched one once it has arrived.
public partial class RemotelyConfigsAll
{
    public const string CrossPromoDataKey = "CrossPromoData";

    /// <summary>The shared catalogue; every panel of the ad manager gets this same array.</summary>
    public Icon_URL[] CrossPromoData = Array.Empty<Icon_URL>();

    partial void GiveCrossPromoCatalogue(SceneObject panel)
    {
        var controller = panel.GetComponent<CrossPromoClientController>();
        if (controller != null) controller.IconData = CrossPromoData;
    }

    partial void ReadCrossPromoCatalogue(RemoteConfigService config)
    {
        if (!cp_on) return;
        var json = config.GetJson(CrossPromoDataKey);
        if (json == null) return;
        var games = PromotedGames.ParseRemote(json, Engine.Log);
        if (games == null) return;
        CrossPromoData = games;
        KEPAdsManager.instance?.AddCrossPromoIcons_links();
    }
}
