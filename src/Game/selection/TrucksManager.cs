using System.Globalization;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;
using Haulage.Game.Progress;

namespace Haulage.Game.Selection;

/// <summary>The truck showroom: one truck at a time, previous/next, coin and video unlocks, and select.</summary>
public class TrucksManager : Component
{
    public int count;
    public SceneObject? Prev_Btn;
    public SceneObject? Next_Btn;
    /// <summary>The coin and video unlock controls, shown for a locked truck.</summary>
    public SceneObject? UnlockButton;
    /// <summary>The select control; offered only while the truck shown can be driven, so a locked truck is never chosen.</summary>
    public SceneObject? SelectBtn;
    public prices[] Price = Array.Empty<prices>();
    public SceneObject[] Trucks = Array.Empty<SceneObject>();
    public UiText? CoinsTxt;
    public UiText? PriceTxt;
    /// <summary>SELECTED or OWNED over a truck that can be driven.</summary>
    public UiText? OwnedTxt;
    /// <summary>How many coins a BUY lacked; shown until another truck is shown.</summary>
    public UiText? ShortfallTxt;
    public RG_RotateAround? RTAR;

    /// <summary>
    /// Hides the whole row before showing the saved truck, so whatever was left on show from
    /// earlier browsing goes away. A saved index outside Trucks shows no truck.
    /// </summary>
    protected override void OnEnable()
    {
        if (RTAR != null && Trucks.Length > 0) RTAR.player = Trucks[0];
        foreach (var t in Trucks) t.SetActive(false);
        int current = Playerprefz.getCurrentVeh();
        if (current >= 0 && current < Trucks.Length) Trucks[current].SetActive(true);
        count = current;
        UnlockButton?.SetActive(false);
        ShowCoins();
        OfferSelect();
    }

    public void next()
    {
        GameController.ClickSound();
        // With three trucks, a step from 1 to 2 passes this test, and the check below then hides
        // Next because 2 is the last index. A further call leaves count at 2.
        if (count < Trucks.Length - 1)
        {
            count++;
            Prev_Btn?.SetActive(true);
            ShowUnlockState();
            Trucks[count - 1].SetActive(false);
            Trucks[count].SetActive(true);
        }
        if (count == Trucks.Length - 1)
        {
            Next_Btn?.SetActive(false);
            Prev_Btn?.SetActive(true);
        }
    }

    public void Prev()
    {
        GameController.ClickSound();
        if (count > 0)
        {
            count--;
            Next_Btn?.SetActive(true);
            // Must follow the change of count, since the lock and the price are looked up by it.
            ShowUnlockState();
            Trucks[count + 1].SetActive(false);
            Trucks[count].SetActive(true);
        }
        if (count == 0)
        {
            Prev_Btn?.SetActive(false);
            Next_Btn?.SetActive(true);
        }
    }

    public void unlock()
    {
        GameController.ClickSound();
        // the price shown is the price paid; a label without a number buys nothing
        if (PriceTxt == null || !int.TryParse(PriceTxt.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int price)) return;
        int coins = Playerprefz.getcoins();
        if (coins < price)
        {
            // a BUY that cannot pay says what is missing instead of doing nothing visible
            GarageMarks.Shortfall(ShortfallTxt, price - coins);
            return;
        }
        if (!Playerprefz.BuyPlane(count, price)) return;
        ShowCoins();
        UnlockButton?.SetActive(false);
        OfferSelect();
        KEPAnalyticsManager.instance?.LogEvent("MM_UnlockedTruck_" + Playerprefz.getCurrentVeh().ToString(CultureInfo.InvariantCulture));
    }

    public void VideoUnlock()
    {
        var ads = KEPAdsManager.instance;
        if (ads == null) return;
        // The callback runs when the ad reports back, and count is read at that moment. An ad that
        // was not completed unlocks nothing.
        ads.ShowRewardedVideo(done =>
        {
            if (!done) return;
            Playerprefz.setUnlockedPlanes(count);
            UnlockButton?.SetActive(false);
            OfferSelect();
            KEPAnalyticsManager.instance?.LogEvent("MM_UnlockedTruck_" + Playerprefz.getCurrentVeh().ToString(CultureInfo.InvariantCulture));
        });
    }

    public void Truck_Selected()
    {
        GameController.ClickSound();
        Playerprefz.setCurrentVeh(count);
        OfferSelect();
        KEPAnalyticsManager.instance?.LogEvent("MM_TruckSelected_" + count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether truck <paramref name="k"/> can be driven.</summary>
    public static bool IsOpen(int k) => k == 0 || Playerprefz.getUnlockedPlanes(k) != 0;

    /// <summary>
    /// The price label written here is also what unlock parses as the amount to charge, so it has
    /// to stay plain digits.
    /// </summary>
    void ShowUnlockState()
    {
        bool locked = !IsOpen(count);
        UnlockButton?.SetActive(locked);
        if (locked && PriceTxt != null && count < Price.Length) PriceTxt.Text = Price[count].PlanePrice.ToString(CultureInfo.InvariantCulture);
        OfferSelect();
    }

    /// <summary>SELECT, and the truck's state over it, for a truck that can be driven; a truck newly shown owes nothing yet.</summary>
    void OfferSelect()
    {
        bool open = IsOpen(count);
        SelectBtn?.SetActive(open);
        GarageMarks.Mark(OwnedTxt, open, count == Playerprefz.getCurrentVeh() ? GarageMarks.Selected : GarageMarks.Owned);
        GarageMarks.Shortfall(ShortfallTxt, 0);
    }

    void ShowCoins()
    {
        if (CoinsTxt != null) CoinsTxt.Text = Playerprefz.getcoins().ToString(CultureInfo.InvariantCulture);
    }
}
