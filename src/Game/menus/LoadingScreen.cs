using System.Collections;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Content;
using Haulage.Game.Services;

namespace Haulage.Game.Menus;

/// <summary>
/// The loading screen that covers every scene change. It counts a timed percentage over a random background
/// and tip (real time, so it runs while the game is paused), starts the scene change at the end of the count,
/// covers the new scene a little longer and hides. Made once at start-up; lives for the whole run.
/// </summary>
public partial class LoadingScreen : Component
{
    public static LoadingScreen? instance { get => ClassLevelState.Current?.LoadingScreen; set => ClassLevelState.ForWrite.LoadingScreen = value; }

    public SceneObject Loading_BG = null!;
    public Animation? BgFade;
    public UiText txt_Tips = null!;
    public UiText txt_percent = null!;
    public UiImage LongFillbar = null!;
    public UiImage ShortFillbar = null!;
    /// <summary>Real-time wait between two percentage steps.</summary>
    public float loadingstatusTim = 0.03f;
    /// <summary>Real-time wait after the scene change has started, before the screen hides.</summary>
    public float waitTim = 2;
    public string[] Tips = Array.Empty<string>();
    public Picture[] BGImages = Array.Empty<Picture>();
    public Animation? txttip;

    // "0%" … "99%", made once so the count builds no strings
    static readonly string[] Percents = MakePercents();

    static string[] MakePercents()
    {
        var p = new string[100];
        for (int i = 0; i < p.Length; i++) p[i] = i + "%";
        return p;
    }

    protected override void Awake()
    {
        Engine.Device.DebugOverlay = false;
        instance = this;
        if (Object.Parent == null) Object.DontDestroyOnLoad = true;
        txttip = txt_Tips?.Object.GetComponent<Animation>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Covers the screen and counts; the action (which starts the scene change) runs once, at the end of the count.</summary>
    public virtual void ShowLoading(Action action)
    {
        // the ad manager comes with the start-up scene; a run started straight in a later scene has none
        KEPAdsManager.instance?.ShowRectBannerAd();
        if (BgFade != null) BgFade.Enabled = false;
        if (txttip != null) txttip.Enabled = false;
        var bg = Loading_BG.GetComponent<UiImage>();
        if (bg != null && BGImages.Length > 0) BGImages[Engine.Random.Range(0, BGImages.Length)].ApplyTo(bg);
        StartCoroutine(Loading(action));
        LongFillbar.FillAmount = 0;
        ShortFillbar.FillAmount = 0;
    }

    IEnumerator Loading(Action action)
    {
        Loading_BG.SetActive(true);
        var cover = Loading_BG.GetComponent<CanvasGroup>();
        if (cover != null) cover.Alpha = 1f;
        if (Tips.Length > 0)
        {
            var tip = Tips[Engine.Random.Range(0, Tips.Length)];
            if (txttip != null) txttip.Enabled = true;
            txt_Tips.Text = tip;
        }
        float S = Engine.Random.Range(96, 100);
        int i = 0;
        // one wait reused for every step: it takes its target time when yielded
        var step = new WaitForSecondsRealtime(loadingstatusTim);
        while (i < S)
        {
            ShortFillbar.FillAmount = i / S;
            if (i > 15) LongFillbar.FillAmount = (i - 5) / 100f;
            txt_percent.Text = Percents[i];
            yield return step;
            i++;
        }
        if (BgFade != null) BgFade.Enabled = true;
        action();
        yield return new WaitForSecondsRealtime(waitTim);
        KEPAdsManager.instance?.HideRectBannerAd();
        Loading_BG.SetActive(false);
    }

    /// <summary>Runs a scene change behind the loading screen, or at once when there is none.</summary>
    public static void Show(Action callback)
    {
        if (instance != null) instance.ShowLoading(callback);
        else callback();
    }
}
