using System.Collections;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;

namespace Haulage.Game.Missions;

/// <summary>Pauses the game and types the level's instruction letter by letter until the player continues.</summary>
public class instrcutionPanel : Component
{
    public const string CarLoadingText = "Load the car Onto the container";

    public SceneObject? Panel;
    public UiText? Text_instructions;
    public float Timer = 0.3f;

    protected override void OnEnable()
    {
        KEPAdsManager.instance?.ShowRectBannerAd();
        Engine.Clock.TimeScale = 0;
        ShowInstructions();
    }

    void ShowInstructions()
    {
        var gc = GameController.instance;
        if (gc != null)
        {
            if (gc.UI_TPControl.Length > 0) gc.UI_TPControl[0].SetActive(false);
            if (gc.UI_vehicles.Length > 0) gc.UI_vehicles[0].SetActive(false);
            var body = gc.PlayerVehicle?.GetComponent<Body>();
            if (body is { IsKinematic: true } && level.ins != null) level.ins.Description = CarLoadingText;
        }
        Panel?.SetActive(true);
        if (Text_instructions != null) Text_instructions.Text = "";
        StartCoroutine(Typing());
    }

    IEnumerator Typing()
    {
        var t = level.ins?.Description ?? "";
        for (int i = 0; i < t.Length; i++)
        {
            if (Text_instructions != null) Text_instructions.Text += t[i];
            if (Engine.Store.GetFloat("Sound", 0f) > 0) MusicManager.Instance?.SoundAS.Play();
            yield return new WaitForSecondsRealtime(Timer);
        }
    }

    public void Continue()
    {
        var ads = KEPAdsManager.instance;
        if (ads != null) { ads.HideRectBannerAd(); ads.ShowInterCompulsory(); }
        if (Engine.Store.GetFloat("Sound", 0f) > 0) MusicManager.Instance?.SoundAS.Play();
        var gc = GameController.instance;
        if (gc != null)
        {
            if (gc.UI_vehicles.Length > 0) gc.UI_vehicles[0].SetActive(true);
            if (gc.UI_TPControl.Length > 0) gc.UI_TPControl[0].SetActive(true);
            gc.CheckPointImg?.SetActive(false);
        }
        Engine.Clock.TimeScale = 1;
        Panel?.SetActive(false);
    }

    public void NewTruck()
    {
        KEPAdsManager.instance?.HideRectBannerAd();
        GameController.instance?.TryNewTruck();
    }
}
