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
    // fast enough to read as it types: at a third of a second a letter a two-line instruction took half a minute
    public float Timer = 0.04f;
    /// <summary>Set by the boarding trigger for the next opening: the walk to the truck is behind the player.</summary>
    public bool AfterBoarding;
    string _text = "";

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
        _text = level.ins?.Description ?? "";
        if (AfterBoarding) _text = WithoutTheWalkToTheTruck(_text);
        AfterBoarding = false;
        Panel?.SetActive(true);
        if (Text_instructions != null) Text_instructions.Text = "";
        StartCoroutine(Typing());
    }

    IEnumerator Typing()
    {
        var t = _text;
        for (int i = 0; i < t.Length; i++)
        {
            if (Text_instructions != null) Text_instructions.Text += t[i];
            if (Engine.Store.GetFloat("Sound", 0f) > 0) MusicManager.Instance?.SoundAS.Play();
            yield return new WaitForSecondsRealtime(Timer);
        }
    }

    static readonly string[] WalkToTheTruck = { "Walk to your truck", "Walk to the truck", "Board your truck", "Board the truck" };

    /// <summary>
    /// The instruction once the driver sits in the truck: an opening "Walk to your truck" or "Board the truck"
    /// is done by then, so the text starts with what comes next ("Walk to your truck, refuel …" → "Refuel …").
    /// </summary>
    public static string WithoutTheWalkToTheTruck(string text)
    {
        foreach (var lead in WalkToTheTruck)
        {
            if (!text.StartsWith(lead, StringComparison.OrdinalIgnoreCase)) continue;
            var rest = text.Substring(lead.Length).TrimStart();
            if (rest.StartsWith("and ", StringComparison.Ordinal)) rest = rest.Substring(4);
            else if (rest.StartsWith(",", StringComparison.Ordinal) || rest.StartsWith(".", StringComparison.Ordinal)) rest = rest.Substring(1).TrimStart();
            if (rest.Length == 0) return text;
            return char.ToUpperInvariant(rest[0]) + rest.Substring(1);
        }
        return text;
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
