using System.Collections;
using Haulage.Engine;
using Haulage.Game.Ads;

namespace Haulage.Game.Menus;

/// <summary>
/// The start-up scene's splash: after a pause it asks the ad manager for banners and an interstitial, then
/// has the loading screen load the menu scene (build position 1). The waits are game time.
/// </summary>
public class splash : Component
{
    public const float FirstWait = 7f;
    public const float SecondWait = 2f;
    public const int MenuBuildIndex = 1;

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        yield return new WaitForSeconds(FirstWait);
        KEPAdsManager.instance?.RequestBannerAds();
        yield return new WaitForSeconds(SecondWait);
        KEPAdsManager.instance?.RequestInterAd();
        LoadingScreen.Show(LoadMenu);
    }

    void LoadMenu() => Engine.Scenes.LoadScene(MenuBuildIndex);
}

/// <summary>Loads the scene "Controller" on top of the scene it sits in.</summary>
public class loadController : Component
{
    public const string SceneName = "Controller";

    protected override void Start()
    {
        var scenes = Engine.Scenes;
        foreach (var s in scenes.Registered)
        {
            if (s.Name != SceneName) continue;
            scenes.LoadSceneAdditive(SceneName);
            return;
        }
        Engine.Log.Warning("loadController: no scene named \"Controller\" is registered");
    }
}
