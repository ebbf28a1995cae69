/*
 * Checks that coins and what they pay for reach the store together, and that odd stored numbers
 * give the player nothing. The recording store lists each write as one entry, with the keys of a
 * combined write joined by a plus sign. Purchases are made by tapping through the real menu, while
 * level pay and odd values go straight to Playerprefz, which needs a GameEngine created on the
 * thread first. The record is cleared just before the action under test, so setup writes do not
 * count.
 */
using Haulage.Engine;
using Haulage.Game.Progress;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Progress;

/// <summary>What a purchase, a grant or a level's pay writes, and how stored values from elsewhere are read.</summary>
public sealed class WholePurchasesTests
{
    [Fact]
    public void Buying_a_truck_or_an_outfit_item_takes_the_coins_and_grants_it_in_one_write()
    {
        // The price comes from the shipped content, so a price change does not break the test. The
        // 5 extra coins must be what is left.
        int truckPrice = Shipped.Content.Prices.Trucks[1].PlanePrice;
        var trucks = new WriteRecordingStore();
        using (var f = MenuFixture.Start(store: trucks, prepare: s => s.SetInt("COIN_TOTAL", truckPrice + 5)))
        {
            f.Tap("TrucksBtn");
            f.Tap("NextBtn");
            trucks.Written.Clear();
            f.Tap("BuyBtn");
            Assert.Equal(["COIN_TOTAL+Unlocked_Planes1"], trucks.Written);
            Assert.Equal(5, trucks.GetInt("COIN_TOTAL"));
        }

        // The balance equals the price exactly, which has to be enough. The key's digits are slot
        // 4 and item 3, the item reached by three taps on NextBtn.
        int itemPrice = Shipped.Content.Prices.Outfit[3].BraceletsPrice;
        var outfit = new WriteRecordingStore();
        using (var f = MenuFixture.Start(store: outfit, prepare: s => s.SetInt("COIN_TOTAL", itemPrice)))
        {
            f.Tap("TrucksBtn");
            f.Tap("SelectBtn");
            f.Tap("SlotBRACELETS");
            for (int i = 0; i < 3; i++) f.Tap("NextBtn");
            outfit.Written.Clear();
            f.Tap("BuyBtn");
            Assert.Equal(["COIN_TOTAL+BodyUnlock43"], outfit.Written);
            Assert.Equal(0, outfit.GetInt("COIN_TOTAL"));
        }
    }

    /// <summary>
    /// Row one finishes the highest open level, so the next opens with the pay. Row three replays
    /// level 2 with 7 open, so only coins are written. In the last row, finishing level 10 of mode
    /// 1 opens mode 2 instead of another level.
    /// </summary>
    public static TheoryData<int, int, int, string> Credits => new()
    {
        // mode, level, unlocked before: what the pay is written with
        { 0, 3, 3, "COIN_TOTAL+LVL_Unlocked0" },
        { 1, 9, 9, "COIN_TOTAL+LVL_Unlocked1" },
        { 0, 2, 7, "COIN_TOTAL" },
        { 1, 10, 10, "COIN_TOTAL+MODE_Unlocked2" },
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void A_levels_pay_is_written_with_what_finishing_it_opens(int mode, int level, int unlocked, string written)
    {
        var store = new WriteRecordingStore();
        _ = new GameEngine(store);
        Playerprefz.setCurrentMode(mode);
        Playerprefz.setCurrentLevel(level);
        store.SetInt("LVL_Unlocked" + mode, unlocked);
        store.Written.Clear();

        Playerprefz.CreditLevel(500);

        Assert.Equal([written], store.Written);
        Assert.Equal(500, Playerprefz.getcoins());
        // the completion that follows finds everything open already
        store.Written.Clear();
        // Repeating the unlock must write nothing at all, so calling it after the pay neither
        // duplicates the grant nor touches the store.
        Playerprefz.UnlockAfterCurrentLevel();
        Assert.Empty(store.Written);
    }

    [Fact]
    public void Stored_values_the_game_never_writes_own_nothing_and_select_nothing()
    {
        // Only a flag of exactly 1 counts as owned, so 7, -1 and 2 all read as not owned. The
        // negative balance reads as 0 coins.
        var store = new MemoryKeyValueStore();
        _ = new GameEngine(store);
        store.SetInt("COIN_TOTAL", -1800);
        store.SetInt("Unlocked_Planes2", 7);
        store.SetInt("Unlocked_Planes3", -1);
        store.SetInt("BodyUnlock43", 2);
        store.SetInt("STR_CRNTVEH", 4);

        Assert.Equal(0, Playerprefz.getcoins());
        Assert.Equal(0, Playerprefz.getUnlockedPlanes(2));
        Assert.False(Haulage.Game.Selection.TrucksManager.IsOpen(3));
        Assert.Equal(0, Playerprefz.getUnlockedSkin(4, 3));
        // a truck selected but never bought is not driven
        Assert.Equal(0, Playerprefz.getCurrentVeh());
        // The stored selection has been 4 all along. Reading it gave 0 while the truck was not
        // owned, and gives 4 as soon as the flag is 1, so the earlier read did not overwrite it.
        store.SetInt("Unlocked_Planes4", 1);
        Assert.Equal(4, Playerprefz.getCurrentVeh());
        // and nothing buys with a balance below zero
        Assert.False(Playerprefz.BuyPlane(2, 100));
        Assert.Equal(0, Playerprefz.getUnlockedPlanes(2));
    }
}
