using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Content;
using Haulage.Game.CrossPromo;
using Haulage.Game.Menus;

namespace Haulage.Game.RemoteConfig;

// The shared promotion catalogue: the content's list at start-up, the fetched one once it has arrived.
public partial class RemotelyConfigsAll
{
    public const string CrossPromoDataKey = "CrossPromoData";
    /// <summary>The loading screen's promotion panel.</summary>
    public const string LoadingPanelName = "LoadingCrossPromo";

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
        // the loading screen was built before the fetch; its card and strip take the list at their next showing
        var loading = LoadingScreen.instance?.Loading_BG.Find(LoadingPanelName)?.GetComponent<CrossPromoClientController>();
        if (loading != null)
        {
            loading.IconData = games;
            loading.bannerData = games;
        }
    }
}
