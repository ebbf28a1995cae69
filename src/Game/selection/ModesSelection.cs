using System.Globalization;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Gameplay;
using Haulage.Game.Progress;

namespace Haulage.Game.Selection;

/// <summary>The mode screen: one button per mode, locks over the modes not yet open, a video unlock on the first locked one.</summary>
public class ModesSelection : Component
{
    /// <summary>One lock per mode; its parent carries the mode's button, its first child the video unlock.</summary>
    public SceneObject[] Mods_Locks = Array.Empty<SceneObject>();
    public SceneObject? Camra;
    public SceneObject? canvas;
    public UiText? CoinsTxt;

    protected override void OnEnable()
    {
        CheckResetModes();
        if (CoinsTxt != null) CoinsTxt.Text = Playerprefz.getcoins().ToString(CultureInfo.InvariantCulture);
    }

    public void CheckResetModes()
    {
        int u = 0;
        for (int k = 0; k < Mods_Locks.Length; k++)
        {
            var lockObj = Mods_Locks[k];
            bool open = Playerprefz.getUnlockedMode(k) == 1;
            lockObj.SetActive(!open);
            var button = lockObj.Parent?.GetComponent<UiButton>();
            if (button != null) button.Interactable = open;
            if (open) u++;
        }
        if (u < Mods_Locks.Length && Mods_Locks[u].ChildCount > 0) Mods_Locks[u].GetChild(0).SetActive(true);
    }

    public void ModeSelect(int Mod)
    {
        GameController.ClickSound();
        KEPAnalyticsManager.instance?.LogEvent("MM_ModeSelected_" + Mod.ToString(CultureInfo.InvariantCulture));
        Playerprefz.setCurrentMode(Mod);
        if (Mod == 2)
        {
            BindCanvasToCamera(canvas, Camra);
            Playerprefz.setCurrentLevel(0);
        }
    }

    public void video_UnlockMode(int Value)
    {
        var ads = KEPAdsManager.instance;
        if (ads == null) return;
        ads.ShowRewardedVideo(done =>
        {
            if (!done) return;
            KEPAnalyticsManager.instance?.LogEvent("MM_ModeUnlocked_" + Value.ToString(CultureInfo.InvariantCulture));
            Playerprefz.setUnlockNextMode(Value - 1);
            CheckResetModes();
        });
    }

    /// <summary>The menu canvas drawn for the showroom camera, close in front of it.</summary>
    internal static void BindCanvasToCamera(SceneObject? canvas, SceneObject? camera)
    {
        var c = canvas?.GetComponent<Canvas>();
        if (c == null) return;
        c.RenderCamera = camera;
        c.PlaneDistance = 0.5f;
    }
}
