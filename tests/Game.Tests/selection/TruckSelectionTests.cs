/*
 * Drives the truck screen of a started menu and checks stepping, buying, unlocking by video and
 * selecting. Three states are kept apart throughout: the truck shown (count), the trucks owned
 * (Unlocked_Planes plus the index) and the truck selected (STR_CRNTVEH). OnTrucks fills the store
 * before the menu starts and opens the screen, and the helpers read back which truck is on and
 * which controls and texts are visible. Prices come from the shipped content, so the tests follow
 * a price change.
 */
using Haulage.Engine;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Selection;

public class TruckSelectionTests
{
    /// <summary>
    /// The store has to be filled through prepare, before the start, for the screen to open on the
    /// saved truck and coins. The caller disposes the fixture.
    /// </summary>
    static MenuFixture OnTrucks(Action<IKeyValueStore>? prepare = null)
    {
        var f = MenuFixture.Start(prepare: prepare);
        f.Tap("TrucksBtn");
        return f;
    }

    /// <summary>
    /// Gives the first truck switched on, or -1 when there is none. It cannot notice a second
    /// active truck, so the opening test counts them as well.
    /// </summary>
    static int Shown(MenuFixture f) => Array.FindIndex(f.Trucks.Trucks, t => t.ActiveSelf);
    static bool Visible(MenuFixture f, string name) => f.Panel("TrucksPanel").FindDeep(name)!.ActiveInHierarchy;
    /// <summary>The texts on the truck screen a player can read now.</summary>
    static string[] Seen(MenuFixture f) => f.Panel("TrucksPanel").GetComponentsInChildren<UiText>()
        .Where(t => t.Object.ActiveInHierarchy && t.Text.Length > 0).Select(t => t.Text).ToArray();

    [Fact]
    public void Opening_shows_only_the_stored_truck_with_the_unlock_controls_hidden()
    {
        using var f = OnTrucks(s => { s.SetInt("STR_CRNTVEH", 3); s.SetInt("Unlocked_Planes3", 1); });
        Assert.Equal(3, Shown(f));
        Assert.Equal(1, f.Trucks.Trucks.Count(t => t.ActiveSelf));
        Assert.False(Visible(f, "UnlockButton"));
        Assert.True(Visible(f, "SelectBtn"));
        Assert.Equal("GREEN RANGER", f.Panel("TrucksPanel").FindDeep("TruckName")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Stepping_to_a_locked_truck_shows_its_price_and_hides_select_and_stepping_back_hides_the_unlock()
    {
        using var f = OnTrucks();
        var price = Shipped.Content.Prices.Trucks[1].PlanePrice;
        f.Tap("NextBtn");
        Assert.Equal(1, Shown(f));
        Assert.True(Visible(f, "UnlockButton"));
        Assert.False(Visible(f, "SelectBtn"));
        Assert.Equal(price.ToString(), f.Trucks.PriceTxt!.Text);
        // The left key has to act like the previous arrow: it goes back to truck 0, which counts
        // as owned although the store was not given an unlock for it.
        f.Key(Key.Left);
        Assert.Equal(0, Shown(f));
        Assert.False(Visible(f, "UnlockButton"));
        Assert.True(Visible(f, "SelectBtn"));
    }

    [Fact]
    public void The_arrows_stop_at_both_ends_and_hide_there()
    {
        using var f = OnTrucks();
        // The arrow is hidden at truck 0, so the method is called directly to prove that the index
        // itself is held at the end. The same is done with next at truck 5, the last of six.
        f.Trucks.Prev();
        Assert.Equal(0, f.Trucks.count);
        Assert.False(Visible(f, "PrevBtn"));
        for (int i = 0; i < 5; i++) f.Tap("NextBtn");
        Assert.Equal(5, Shown(f));
        Assert.False(Visible(f, "NextBtn"));
        f.Trucks.next();
        Assert.Equal(5, f.Trucks.count);
        Assert.Equal(5, Shown(f));
        Assert.True(Visible(f, "PrevBtn"));
    }

    /// <summary>
    /// Spare is the number of coins above the price. With 0 the purchase works and leaves 0; with
    /// -1 nothing is bought, the total stays at price - 1 and the text asks for "1 more coin", in
    /// the singular; with 250 exactly 250 remain.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(250, true)]
    public void Coins_equal_to_the_price_are_enough_and_the_total_drops_by_exactly_the_price(int spare, bool bought)
    {
        int price = Shipped.Content.Prices.Trucks[1].PlanePrice;
        using var f = OnTrucks(s => s.SetInt("COIN_TOTAL", price + spare));
        f.Tap("NextBtn");
        f.Tap("BuyBtn");
        Assert.Equal(bought, f.Store.GetInt("Unlocked_Planes1", 0) == 1);
        Assert.Equal(bought ? spare : price + spare, f.Store.GetInt("COIN_TOTAL", 0));
        Assert.Equal(bought ? spare : price + spare, int.Parse(f.Trucks.CoinsTxt!.Text));
        Assert.Equal(bought, !Visible(f, "UnlockButton"));
        Assert.Equal(bought, Visible(f, "SelectBtn"));
        // buying is not choosing: the unlock event names the truck still selected
        Assert.Equal(0, f.Store.GetInt("STR_CRNTVEH", 0));
        Assert.Equal(bought, f.Events.Contains("MM_UnlockedTruck_0"));
        // too few coins say how many are missing; a truck bought is owned, not yet selected
        Assert.Equal(!bought, Seen(f).Contains("You need 1 more coin"));
        Assert.Equal(bought, Seen(f).Contains("OWNED"));
    }

    [Fact]
    public void The_truck_shown_reads_SELECTED_or_OWNED_and_a_locked_one_LOCKED_with_its_price_in_coins()
    {
        // STR_CRNTVEH is not set, so truck 0 is the selected one. Truck 1 is owned and truck 2
        // locked, which gives the three labels in stepping order.
        using var f = OnTrucks(s => { s.SetInt("Unlocked_Planes1", 1); s.SetInt("COIN_TOTAL", 100); });
        Assert.Contains("SELECTED", Seen(f));
        f.Tap("NextBtn");
        Assert.Contains("OWNED", Seen(f));
        Assert.DoesNotContain("SELECTED", Seen(f));
        Assert.DoesNotContain(Shipped.Content.Prices.Trucks[1].PlanePrice.ToString(), Seen(f));
        f.Tap("NextBtn");
        int price = Shipped.Content.Prices.Trucks[2].PlanePrice;
        Assert.Contains("LOCKED", Seen(f));
        Assert.Contains(price.ToString(), Seen(f));
        Assert.DoesNotContain(Seen(f), t => t is "OWNED" or "SELECTED" || t.Contains('$'));
        f.Tap("BuyBtn");
        Assert.Contains($"You need {price - 100} more coins", Seen(f));
        // Stepping away must clear the shortfall text, since it belongs to the failed purchase of
        // truck 2.
        f.Tap("PrevBtn");
        Assert.DoesNotContain(Seen(f), t => t.StartsWith("You need"));
        // Select moves on to the outfit screen, so Back is what returns here. The screen must then
        // reopen on truck 1, now reading SELECTED instead of OWNED.
        f.Tap("SelectBtn");
        f.Tap("BackBtn");
        Assert.Equal("TrucksPanel", f.Showing);
        Assert.Equal(1, f.Trucks.count);
        Assert.Contains("SELECTED", Seen(f));
    }

    [Fact]
    public void A_video_unlocks_the_truck_shown_when_it_ends_and_takes_no_coins()
    {
        using var f = OnTrucks(s => s.SetInt("COIN_TOTAL", 100));
        // With a null result the video waits until the test calls Pending, so the truck shown can
        // change in between.
        f.Ads!.RewardResult = null;
        f.Tap("NextBtn");
        f.Tap("VideoBtn");
        f.Tap("NextBtn");
        // The video was started on truck 1 but ends on truck 2, and the truck on show at the end
        // gets the unlock.
        f.Ads.Pending!(true);
        Assert.Equal(0, f.Store.GetInt("Unlocked_Planes1", 0));
        Assert.Equal(1, f.Store.GetInt("Unlocked_Planes2", 0));
        Assert.Equal(100, f.Store.GetInt("COIN_TOTAL", 0));
        Assert.True(Visible(f, "SelectBtn"));
    }

    [Fact]
    public void Select_stores_the_open_truck_shown_and_goes_on_to_the_outfit()
    {
        using var f = OnTrucks(s => s.SetInt("Unlocked_Planes2", 1));
        f.Tap("NextBtn");
        f.Tap("NextBtn");
        // Enter on an owned truck acts as Select; two steps from truck 0 make 2 the value stored
        // and the number in the event name.
        f.Key(Key.Enter);
        Assert.Equal(2, f.Store.GetInt("STR_CRNTVEH", -1));
        Assert.Contains("MM_TruckSelected_2", f.Events);
        Assert.Equal("OutfitPanel", f.Showing);
    }
}
