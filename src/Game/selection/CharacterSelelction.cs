using System.Globalization;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Progress;

namespace Haulage.Game.Selection;

/// <summary>
/// The outfit screen: the driver model wearing the stored outfit, slot buttons that fly the camera to the slot,
/// stepping through a slot's items, coin and video unlocks, wearing, and continue into the level.
/// </summary>
public class CharacterSelelction : Component
{
    public BodyPart TH;
    public int BodyPartCount;
    public SceneObject? Prev_Btn, Next_Btn;
    public SceneObject? UnlockButton;
    public SceneObject? NextSceneBtn;
    public pricesObj[] PriceAllObjs = Array.Empty<pricesObj>();
    public UiText? CoinsTxt;
    /// <summary>The price of a locked item, as a number of coins.</summary>
    public UiText? PriceTxt;
    /// <summary>WORN or OWNED over an item the driver can wear, once a slot is browsed.</summary>
    public UiText? OwnedTxt;
    /// <summary>How many coins a BUY lacked; shown until another item is shown.</summary>
    public UiText? ShortfallTxt;
    /// <summary>The wear control; offered only for an item that can be worn and is not worn yet.</summary>
    public SceneObject? WearBtn;
    public SceneObject[] Trucks = Array.Empty<SceneObject>();
    public SceneObject[] Glasses = Array.Empty<SceneObject>(), Boots = Array.Empty<SceneObject>(), Chain = Array.Empty<SceneObject>(),
        Gloves = Array.Empty<SceneObject>(), Bracelets = Array.Empty<SceneObject>(), Caps_Hats = Array.Empty<SceneObject>(),
        Mask = Array.Empty<SceneObject>(), Shirts_Jackets = Array.Empty<SceneObject>(), Pants = Array.Empty<SceneObject>();
    /// <summary>The nine slot buttons, tinted to show the slot being browsed.</summary>
    public SceneObject[] Selection_Btns = Array.Empty<SceneObject>();
    /// <summary>Camera stations 0–3 (0–2 with a look target as first child); 4 is the orbit centre.</summary>
    public SceneObject[] PositionsOfCamera = Array.Empty<SceneObject>();
    public SceneObject? CHaracter_Main;
    public SceneObject? Camera;
    public RG_RotateAround? RTAR;

    public static readonly Vector4 Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// The slots this screen works on. A slot added here also needs a case in Items, PriceOf and
    /// Wiring; without one it has no items, costs 0 and is wired as Pants.
    /// </summary>
    public static readonly BodyPart[] Handled =
        { BodyPart.Glasses, BodyPart.Boots, BodyPart.Chains, BodyPart.Gloves, BodyPart.Bracelets, BodyPart.Caps_Hats, BodyPart.Mask, BodyPart.Shirts, BodyPart.Pants };

    static bool IsHandled(BodyPart p) => p != BodyPart.Hats && Array.IndexOf(Handled, p) >= 0;

    SceneObject[] Items(BodyPart p) => p switch
    {
        BodyPart.Glasses => Glasses,
        BodyPart.Boots => Boots,
        BodyPart.Chains => Chain,
        BodyPart.Gloves => Gloves,
        BodyPart.Bracelets => Bracelets,
        BodyPart.Caps_Hats => Caps_Hats,
        BodyPart.Mask => Mask,
        BodyPart.Shirts => Shirts_Jackets,
        BodyPart.Pants => Pants,
        _ => Array.Empty<SceneObject>(),
    };

    static int PriceOf(pricesObj p, BodyPart s) => s switch
    {
        BodyPart.Glasses => p.GlassPrice,
        BodyPart.Boots => p.BootsPrice,
        BodyPart.Chains => p.ChainPrice,
        BodyPart.Gloves => p.GlovesPrice,
        BodyPart.Bracelets => p.BraceletsPrice,
        BodyPart.Caps_Hats => p.Caps_HatsPrice,
        BodyPart.Mask => p.MaskPrice,
        BodyPart.Shirts => p.ShirtPrice,
        BodyPart.Pants => p.PantsPrice,
        _ => 0,
    };

    /// <summary>Slot button, camera station, look target (−1: the first child of the station) and event names.</summary>
    static (int Button, int Station, int Look, string Name) Wiring(BodyPart s) => s switch
    {
        BodyPart.Glasses => (0, 0, -1, "Glasses"),
        BodyPart.Boots => (1, 1, -1, "Boots"),
        BodyPart.Chains => (2, 0, -1, "Chains"),
        BodyPart.Gloves => (3, 2, -1, "Gloves"),
        BodyPart.Bracelets => (4, 2, -1, "Bracelets"),
        BodyPart.Caps_Hats => (5, 0, -1, "Caps"),
        BodyPart.Mask => (6, 0, -1, "Masks"),
        BodyPart.Shirts => (7, 3, 4, "Shirts"),
        _ => (8, 3, 4, "Pants"),
    };

    /// <summary>The coin price of item <paramref name="item"/> of a slot.</summary>
    public int Price(BodyPart slot, int item) => item >= 0 && item < PriceAllObjs.Length ? PriceOf(PriceAllObjs[item], slot) : 0;

    protected override void OnEnable()
    {
        if (RTAR != null) RTAR.player = CHaracter_Main;
        foreach (var t in Trucks) t.SetActive(false);
        // coming back after browsing a locked item: show the worn outfit, not that item over it, and offer the
        // worn one (always wearable) instead of unlock controls for an item no longer shown
        ResetValues();
        setvalues();
        resetcountvalue();
        // and arrows that fit that item, so stepping never leaves the slot's list
        Prev_Next_Btn_Func();
        UnlockButton?.SetActive(false);
        NextSceneBtn?.SetActive(true);
        // the whole outfit on show, no slot browsed: nothing to mark or wear
        OwnedTxt?.Object.SetActive(false);
        WearBtn?.SetActive(false);
        GarageMarks.Shortfall(ShortfallTxt, 0);
        CHaracter_Main?.SetActive(true);
        ShowCoins();
        if (Camera != null && PositionsOfCamera.Length > 3)
        {
            Engine.Tweens.Kill(Camera);
            Camera.Position = PositionsOfCamera[3].Position;
            if (PositionsOfCamera.Length > 4) LookAt(PositionsOfCamera[4]);
        }
    }

    public void callofGlasses() => Selector(BodyPart.Glasses);
    public void callofboots() => Selector(BodyPart.Boots);
    public void callofchains() => Selector(BodyPart.Chains);
    public void callofgloves() => Selector(BodyPart.Gloves);
    public void callofbracelet() => Selector(BodyPart.Bracelets);
    public void callofhats_Caps() => Selector(BodyPart.Caps_Hats);
    public void callofmasks() => Selector(BodyPart.Mask);
    public void callofshirts() => Selector(BodyPart.Shirts);
    public void callofpants() => Selector(BodyPart.Pants);

    public void Selector(BodyPart var)
    {
        ResetValues();
        TH = var;
        resetcountvalue();
        Prev_Next_Btn_Func();
        setvalues();
        SwitchToActivateYellowElement();
        UnlockButton?.SetActive(false);
        MarkState();
    }

    public void Next() => Step(+1);
    public void prev() => Step(-1);

    /// <summary>
    /// Moves one item along without a range check, relying on the arrows being hidden at the ends
    /// of the list. ResetValues clears the figure first, then the other slots get their item 0 and
    /// the browsed slot its new item. With Boots at 2, Next shows Boots[3] and item 0 elsewhere,
    /// whatever is worn there.
    /// </summary>
    void Step(int by)
    {
        GameController.ClickSound();
        BodyPartCount += by;
        ResetValues();
        SwitchToActivateZerothElement();
        Next_Prev_Switch_Function();
        Prev_Next_Btn_Func();
    }

    public void Selected()
    {
        GameController.ClickSound();
        if (IsHandled(TH))
        {
            if (BodyPartCount != 0 && Playerprefz.getUnlockedSkin((int)TH, BodyPartCount) == 0) return;
            KEPAnalyticsManager.instance?.LogEvent("MM_Character" + Wiring(TH).Name + "_Selected_" + BodyPartCount.ToString(CultureInfo.InvariantCulture));
            Playerprefz.setCurrentBodySkin((int)TH, BodyPartCount);
            NextSceneBtn?.SetActive(true);
            MarkState();
        }
        else
        {
            setvalues();
            NextSceneBtn?.SetActive(true);
        }
    }

    public void unlockObject()
    {
        GameController.ClickSound();
        if (!IsHandled(TH)) return;
        // the coins as shown; a label without a number buys nothing
        if (CoinsTxt == null || !int.TryParse(CoinsTxt.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int coins)) return;
        int price = Price(TH, BodyPartCount);
        if (coins < price)
        {
            // a BUY that cannot pay says what is missing instead of doing nothing visible
            GarageMarks.Shortfall(ShortfallTxt, price - coins);
            return;
        }
        if (!Playerprefz.BuySkin((int)TH, BodyPartCount, price))
        {
            // the label was behind the store: what is missing is counted from the coins there are
            GarageMarks.Shortfall(ShortfallTxt, price - Playerprefz.getcoins());
            return;
        }
        KEPAnalyticsManager.instance?.LogEvent("MM_Character" + Wiring(TH).Name + "_Unlocked_" + BodyPartCount.ToString(CultureInfo.InvariantCulture));
        ShowCoins();
        UnlockButton?.SetActive(false);
        MarkState();
    }

    public void VideoUnlock()
    {
        GameController.ClickSound();
        var ads = KEPAdsManager.instance;
        if (ads == null) return;
        ads.ShowRewardedVideo(done =>
        {
            if (!done || !IsHandled(TH)) return;
            Playerprefz.setUnlockedSkin((int)TH, BodyPartCount);
            UnlockButton?.SetActive(false);
            MarkState();
        });
    }

    public void LoadNextScene()
    {
        GameController.ClickSound();
        var ads = KEPAdsManager.instance;
        if (ads != null)
        {
            ads.ShowInterstitial();
            ads.AdmobAdsContainer?.ShowRectBanner();
        }
        // Reached with or without an ads manager; the scene load is handed to the loading screen
        // as a callback.
        LoadingScreen.Show(LoadGameplay);
    }

    void LoadGameplay() => Engine.Scenes.LoadScene("New");

    // ---- internal steps ------------------------------------------------------------------------

    public void setvalues()
    {
        foreach (var s in Handled)
        {
            var items = Items(s);
            int worn = Playerprefz.getCurrentBodySkin((int)s);
            // A stored index outside the list leaves that slot bare instead of failing. Items are
            // just switched on here, so OnEnable and Selector call ResetValues first.
            if (worn >= 0 && worn < items.Length) items[worn].SetActive(true);
        }
    }

    public void ResetValues()
    {
        foreach (var s in Handled)
            foreach (var item in Items(s)) item.SetActive(false);
    }

    void resetcountvalue() => BodyPartCount = Playerprefz.getCurrentBodySkin((int)TH);

    /// <summary>
    /// Dresses the other slots in their item 0 and takes item 0 off the browsed slot, so it does
    /// not show together with the item Next_Prev_Switch_Function turns on next.
    /// </summary>
    void SwitchToActivateZerothElement()
    {
        if (!IsHandled(TH)) return;
        foreach (var s in Handled)
        {
            var items = Items(s);
            if (items.Length > 0) items[0].SetActive(s != TH);
        }
    }

    void Next_Prev_Switch_Function()
    {
        GameController.ClickSound();
        var items = Items(TH);
        bool open = BodyPartCount == 0 || Playerprefz.getUnlockedSkin((int)TH, BodyPartCount) != 0;
        UnlockButton?.SetActive(!open);
        NextSceneBtn?.SetActive(open);
        // the price in coins, shown with the unlock controls: an item owned has no price to show
        if (PriceTxt != null) PriceTxt.Text = Price(TH, BodyPartCount).ToString(CultureInfo.InvariantCulture);
        if (BodyPartCount >= 0 && BodyPartCount < items.Length) items[BodyPartCount].SetActive(true);
        MarkState();
    }

    /// <summary>WORN or OWNED over the item shown when it can be worn, WEAR when it is not worn yet; a newly shown item owes nothing.</summary>
    void MarkState()
    {
        if (!IsHandled(TH)) return;
        bool open = BodyPartCount == 0 || Playerprefz.getUnlockedSkin((int)TH, BodyPartCount) != 0;
        bool worn = open && Playerprefz.getCurrentBodySkin((int)TH) == BodyPartCount;
        GarageMarks.Mark(OwnedTxt, open, worn ? GarageMarks.Worn : GarageMarks.Owned);
        WearBtn?.SetActive(open && !worn);
        GarageMarks.Shortfall(ShortfallTxt, 0);
    }

    /// <summary>
    /// Fits the arrows to the position. In a list of five, index 0 shows just next, 2 shows both
    /// and 4 shows just previous.
    /// </summary>
    void Prev_Next_Btn_Func()
    {
        int L = Items(TH).Length, n = BodyPartCount;
        if (!IsHandled(TH)) return;
        if (n > 0 && n < L - 1) { Prev_Btn?.SetActive(true); Next_Btn?.SetActive(true); }
        else if (n > 0 && n == L - 1) { Prev_Btn?.SetActive(true); Next_Btn?.SetActive(false); }
        else if (n == 0 && L > 1) { Prev_Btn?.SetActive(false); Next_Btn?.SetActive(true); }
    }

    /// <summary>
    /// Marks the slot's button and sends the camera to its station. Gloves, for example, tint
    /// button 3 and move to station 2, looking at that station's first child; Shirts tint button 7
    /// and move to station 3, looking at entry 4, the orbit centre.
    /// </summary>
    void SwitchToActivateYellowElement()
    {
        if (!IsHandled(TH)) return;
        var (button, station, look, _) = Wiring(TH);
        if (RTAR != null && PositionsOfCamera.Length > 4) RTAR.player = PositionsOfCamera[4];
        for (int i = 0; i < Selection_Btns.Length; i++)
        {
            var img = Selection_Btns[i].GetComponent<UiImage>();
            if (img != null) img.Color = i == button ? Yellow : White;
        }
        if (Camera == null || station >= PositionsOfCamera.Length) return;
        var target = look < 0 ? (PositionsOfCamera[station].ChildCount > 0 ? PositionsOfCamera[station].GetChild(0) : null)
            : look < PositionsOfCamera.Length ? PositionsOfCamera[look] : null;
        if (TH == BodyPart.Glasses) LookAt(target);
        // The final turn waits for the move to end, because the right rotation depends on the
        // position reached.
        Engine.Tweens.MoveTo(Camera, PositionsOfCamera[station].Position, 1f, () => LookAt(target));
    }

    void LookAt(SceneObject? target)
    {
        if (Camera == null || target == null) return;
        Camera.Rotation = Turns.LookRotation(Camera.Position, target.Position);
    }

    /// <summary>
    /// unlockObject parses this label to learn the balance, so the text must stay a plain whole
    /// number, without a sign like the "$" on PriceTxt.
    /// </summary>
    void ShowCoins()
    {
        if (CoinsTxt != null) CoinsTxt.Text = Playerprefz.getcoins().ToString(CultureInfo.InvariantCulture);
    }
}
