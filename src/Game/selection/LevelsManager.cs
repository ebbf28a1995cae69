/*
 * Draws the level grid of the current mode from stored progress, and handles picking a level or
 * opening one by rewarded video. Enabling the screen writes the coins at once and starts a
 * coroutine that rebuilds the grid after a short wait. Locks, images and buttons are matched by
 * slot index. A lock object's active state also decides whether its level can be picked, so the
 * rebuild and the video reward both have to switch it.
 */
using System.Collections;
using System.Globalization;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Progress;

namespace Haulage.Game.Selection;

/// <summary>The level grid of the current mode: ten slots, the unlocked ones open, a video unlock on the first locked one.</summary>
public class LevelsManager : Component
{
    /// <summary>One lock per slot; its first child is the video unlock.</summary>
    public SceneObject[] Levels_Locks = Array.Empty<SceneObject>();
    /// <summary>One object per slot with its look (image) and button.</summary>
    public SceneObject[] LevelsImgs = Array.Empty<SceneObject>();
    /// <summary>Element 0: the unlocked look; element 1: the locked look.</summary>
    public Picture[] GreenImg = Array.Empty<Picture>();
    public SceneObject? Camra;
    public SceneObject? canvas;
    public UiText? CoinsTxt;

    const int Slots = 10;

    protected override void OnEnable()
    {
        StartCoroutine(WaitForValueUpdate());
        if (CoinsTxt != null) CoinsTxt.Text = Playerprefz.getcoins().ToString(CultureInfo.InvariantCulture);
    }

    IEnumerator WaitForValueUpdate()
    {
        yield return new WaitForSecondsRealtime(0.01);
        levelThingsoff();
    }

    public void levelThingsoff()
    {
        int u = Playerprefz.getUnlockedLevel(Playerprefz.getCurrentMode());
        // Slot 0 skips the locked look, and the buttons of slots 0 and 1 are not disabled here.
        for (int i = 1; i < Slots && i < LevelsImgs.Length; i++)
        {
            Look(i, 1);
            if (i >= 2) SetInteractable(i, false);
        }
        foreach (var l in Levels_Locks)
        {
            l.SetActive(true);
            if (l.ChildCount > 0) l.GetChild(0).SetActive(false);
        }
        // With u = 3, slots 0 to 3 lose their locks and look open, while buttons 1 to 4 become
        // interactable. Slot 4 keeps its lock, so LevelSelect still refuses it.
        for (int i = 0; i <= u; i++)
        {
            if (i < Levels_Locks.Length) Levels_Locks[i].SetActive(false);
            if (i < Slots)
            {
                Look(i, 0);
                if (i <= 8) SetInteractable(i + 1, true);
            }
            else break;
        }
        // The video unlock is a child of the lock, so it shows only because lock u + 1 was left
        // active above.
        if (u + 1 < Levels_Locks.Length && Levels_Locks[u + 1].ChildCount > 0) Levels_Locks[u + 1].GetChild(0).SetActive(true);
    }

    public void LevelSelect(int lvl_no)
    {
        GameController.ClickSound();
        if (lvl_no < 0 || lvl_no >= Levels_Locks.Length || Levels_Locks[lvl_no].ActiveSelf) return;
        Playerprefz.setCurrentLevel(lvl_no);
        ModesSelection.BindCanvasToCamera(canvas, Camra);
    }

    public void video_UnlockLevels(int Value)
    {
        var ads = KEPAdsManager.instance;
        if (ads == null) return;
        ads.ShowRewardedVideo(done =>
        {
            if (!done) return;
            KEPAnalyticsManager.instance?.LogEvent("MM_LevelUnlocked_" + Value.ToString(CultureInfo.InvariantCulture));
            // setUnlockNextLevel takes no level, so the one before the rewarded slot is made
            // current first: Value 4 stores 3.
            Playerprefz.setCurrentLevel(Value - 1);
            Playerprefz.setUnlockNextLevel();
            if (Value < Levels_Locks.Length) Levels_Locks[Value].SetActive(false);
            Look(Value, 0);
            SetInteractable(Value, true);
            if (Value + 1 < Levels_Locks.Length && Levels_Locks[Value + 1].ChildCount > 0) Levels_Locks[Value + 1].GetChild(0).SetActive(true);
        });
    }

    void Look(int slot, int look)
    {
        // An index outside either array is ignored, leaving the slot's picture as it was.
        if (slot < 0 || slot >= LevelsImgs.Length || look >= GreenImg.Length) return;
        var img = LevelsImgs[slot].GetComponent<UiImage>();
        if (img != null) GreenImg[look].ApplyTo(img);
    }

    void SetInteractable(int slot, bool on)
    {
        if (slot < 0 || slot >= LevelsImgs.Length) return;
        var b = LevelsImgs[slot].GetComponent<UiButton>();
        if (b != null) b.Interactable = on;
    }
}
