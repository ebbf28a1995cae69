/*
 * Drives the outfit screen of a started menu and checks what the player reads, what lands in the
 * store and where the camera stands. The store is filled before the menu starts, then taps, keys
 * or direct handler calls act on the screen, and results are read from the panel's objects, the
 * store, or the recorded ads and events. Store keys end in numbers: BodyPartSelected8 holds the
 * item worn in slot 8, and BodyUnlock83 set to 1 means item 3 of slot 8 is owned. Browsing changes
 * only what is shown; wearing and buying write to the store.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Selection;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Selection;

public class OutfitSelectionTests
{
    /// <summary>
    /// Values set by prepare are in place before the screen opens, so opening reads them as a saved
    /// outfit. The caller owns the returned fixture and disposes it.
    /// </summary>
    static MenuFixture OnOutfit(Action<IKeyValueStore>? prepare = null)
    {
        var f = MenuFixture.Start(prepare: prepare);
        f.Tap("OutfitBtn");
        return f;
    }

    /// <summary>
    /// The null-forgiving lookup makes a misspelt name throw instead of passing for a hidden
    /// control. ActiveInHierarchy also counts hidden parents, so a button inside a closed group
    /// reads as not visible.
    /// </summary>
    static bool Visible(MenuFixture f, string name) => f.Panel("OutfitPanel").FindDeep(name)!.ActiveInHierarchy;
    /// <summary>The texts on the outfit screen a player can read now.</summary>
    static string[] Seen(MenuFixture f) => f.Panel("OutfitPanel").GetComponentsInChildren<UiText>()
        .Where(t => t.Object.ActiveInHierarchy && t.Text.Length > 0).Select(t => t.Text).ToArray();
    /// <summary>
    /// Returns the indices of all items switched on, so two items left on in one slot fail the
    /// comparison just as a wrong one does. Flags of false, false, false, true give { 3 }.
    /// </summary>
    static int[] Worn(SceneObject[] items) => Enumerable.Range(0, items.Length).Where(i => items[i].ActiveSelf).ToArray();

    [Fact]
    public void Opening_dresses_the_driver_in_the_stored_outfit_hides_the_trucks_and_stands_the_camera_at_full_body()
    {
        // Slot 1 is boots and slot 9 is pants. Glasses get no stored value, which is why item 0 is
        // expected for them below.
        using var f = OnOutfit(s => { s.SetInt("BodyPartSelected1", 3); s.SetInt("BodyPartSelected9", 2); });
        var cs = f.Outfit;
        Assert.True(cs.CHaracter_Main!.ActiveSelf);
        Assert.All(cs.Trucks, t => Assert.False(t.ActiveSelf));
        Assert.Equal(new[] { 3 }, Worn(cs.Boots));
        Assert.Equal(new[] { 2 }, Worn(cs.Pants));
        Assert.Equal(new[] { 0 }, Worn(cs.Glasses));
        // Position 3 is the full-body station. The check allows half a unit of distance rather
        // than asking for an exact match.
        Assert.True(Vector3.Distance(cs.PositionsOfCamera[3].Position, cs.Camera!.Position) < 0.5f);
    }

    [Fact]
    public void Browsing_boots_shows_the_defaults_elsewhere_and_choosing_a_slot_shows_the_worn_outfit_again()
    {
        using var f = OnOutfit(s => { s.SetInt("BodyPartSelected0", 2); s.SetInt("BodyPartSelected8", 4); });
        var cs = f.Outfit;
        f.Tap("SlotBOOTS");
        f.Tap("NextBtn");
        f.Tap("NextBtn");
        // Boots had nothing stored, so two steps from item 0 reach item 2. Glasses and shirts show
        // item 0 although 2 and 4 are stored, because browsing one slot puts defaults on the
        // others.
        Assert.Equal(new[] { 2 }, Worn(cs.Boots));
        Assert.Equal(new[] { 0 }, Worn(cs.Glasses));
        Assert.Equal(new[] { 0 }, Worn(cs.Shirts_Jackets));
        // Moving to another slot drops the browsed boots: item 2 was shown but not worn, so boots
        // fall back to 0 while the stored glasses and shirt return.
        f.Tap("SlotGLASSES");
        Assert.Equal(new[] { 2 }, Worn(cs.Glasses));
        Assert.Equal(new[] { 4 }, Worn(cs.Shirts_Jackets));
        Assert.Equal(new[] { 0 }, Worn(cs.Boots));
    }

    /// <summary>
    /// Several slots share a station: 0 serves glasses, chains, caps and masks, 2 serves gloves and
    /// bracelets, 3 serves shirts and pants, and boots alone use 1.
    /// </summary>
    [Theory]
    [InlineData("SlotGLASSES", 0)]
    [InlineData("SlotBOOTS", 1)]
    [InlineData("SlotCHAINS", 0)]
    [InlineData("SlotGLOVES", 2)]
    [InlineData("SlotBRACELETS", 2)]
    [InlineData("SlotCAPS", 0)]
    [InlineData("SlotMASKS", 0)]
    [InlineData("SlotSHIRTS", 3)]
    [InlineData("SlotPANTS", 3)]
    public void A_slot_button_tints_itself_yellow_and_flies_the_camera_to_its_station_in_a_second(string slot, int station)
    {
        using var f = OnOutfit();
        var cs = f.Outfit;
        f.Tap(slot);
        // The tapped button's index is found by name, and the loop then checks the whole row, so a
        // tint left on another button fails too.
        int button = Array.FindIndex(cs.Selection_Btns, b => b.Name == slot);
        for (int i = 0; i < cs.Selection_Btns.Length; i++)
            Assert.Equal(i == button ? CharacterSelelction.Yellow : CharacterSelelction.White, cs.Selection_Btns[i].GetComponent<UiImage>()!.Color);
        // The flight should take one second; the extra tenth lets it finish before the position is
        // measured.
        f.Host.StepSeconds(1.1);
        Assert.True(Vector3.Distance(cs.PositionsOfCamera[station].Position, cs.Camera!.Position) < 0.5f, $"camera at {cs.Camera.Position}");
        // Entry 4 is expected here whichever slot was tapped, so it must stay in the list beside
        // the four stations 0 to 3.
        Assert.Same(cs.PositionsOfCamera[4], cs.RTAR!.player);
    }

    [Fact]
    public void A_locked_item_shows_LOCKED_and_its_price_in_coins_and_an_owned_one_OWNED_then_WORN_without_a_price()
    {
        using var f = OnOutfit(s => s.SetInt("BodyUnlock83", 1));
        // Until a slot is chosen there is no item to describe, so none of the three state words
        // may appear.
        Assert.DoesNotContain(Seen(f), t => t is "WORN" or "OWNED" or "LOCKED");
        f.Tap("SlotSHIRTS");
        Assert.Contains("WORN", Seen(f));
        f.Tap("NextBtn");
        f.Tap("NextBtn");
        // Two steps from the worn item 0 show item 2, and the price row has the same index as the
        // item.
        string price = Shipped.Content.Prices.Outfit[2].ShirtPrice.ToString();
        Assert.Contains("LOCKED", Seen(f));
        Assert.Contains(price, Seen(f));
        Assert.DoesNotContain(Seen(f), t => t.Contains('$'));
        Assert.DoesNotContain(Seen(f), t => t is "WORN" or "OWNED");
        Assert.False(Visible(f, "WearBtn"));
        Assert.False(Visible(f, "ContinueBtn"));

        // The third step reaches item 3, the one unlocked through BodyUnlock83, so the price must
        // vanish and WEAR becomes available.
        f.Tap("NextBtn");
        Assert.Contains("OWNED", Seen(f));
        Assert.DoesNotContain("LOCKED", Seen(f));
        Assert.DoesNotContain(Shipped.Content.Prices.Outfit[3].ShirtPrice.ToString(), Seen(f));
        f.Tap("WearBtn");
        Assert.Equal(3, f.Store.GetInt("BodyPartSelected8", -1));
        Assert.Contains("WORN", Seen(f));
        Assert.False(Visible(f, "WearBtn"), "the item worn offers no WEAR");
        Assert.True(Visible(f, "ContinueBtn"));
    }

    [Fact]
    public void Wearing_a_locked_item_does_nothing_and_item_0_is_always_wearable()
    {
        using var f = OnOutfit(s => { s.SetInt("BodyPartSelected4", 2); s.SetInt("BodyUnlock42", 1); });
        f.Tap("SlotBRACELETS");
        f.Tap("NextBtn");
        Assert.False(Visible(f, "WearBtn"));
        // WEAR is hidden for the locked item 3, so a tap would not prove much. Calling the handler
        // directly shows that it refuses by itself and leaves the stored 2 alone.
        f.Outfit.Selected();
        Assert.Equal(2, f.Store.GetInt("BodyPartSelected4", -1));
        Assert.False(Visible(f, "ContinueBtn"));
        // The slot opened on the worn item 2 and one step forward reached 3, so three steps back
        // end at 0.
        f.Tap("PrevBtn");
        f.Tap("PrevBtn");
        f.Tap("PrevBtn");
        Assert.Equal(0, f.Outfit.BodyPartCount);
        Assert.False(Visible(f, "UnlockButton"));
        f.Tap("WearBtn");
        // The default of -1 tells a stored 0 apart from a missing key, which would otherwise look
        // the same.
        Assert.Equal(0, f.Store.GetInt("BodyPartSelected4", -1));
        Assert.True(Visible(f, "ContinueBtn"));
    }

    [Fact]
    public void Enter_buys_a_locked_item_wears_it_and_on_the_item_worn_goes_into_the_level()
    {
        int price = Shipped.Content.Prices.Outfit[1].GlassPrice;
        using var f = OnOutfit(s => s.SetInt("COIN_TOTAL", price));
        f.Tap("SlotGLASSES");
        f.Key(Key.Right);
        // Enter does one thing per press: the first buys item 1 but leaves 0 worn, the second
        // wears it, and the third leaves for the level.
        f.Key(Key.Enter);
        Assert.Equal(1, f.Store.GetInt("BodyUnlock01", 0));
        Assert.Equal(0, f.Store.GetInt("BodyPartSelected0", 0));
        Assert.Equal("OutfitPanel", f.Showing);
        f.Key(Key.Enter);
        Assert.Equal(1, f.Store.GetInt("BodyPartSelected0", 0));
        Assert.Equal("OutfitPanel", f.Showing);
        // Earlier ad calls are dropped so that entry 0 is the first call caused by the next Enter.
        f.Ads!.Calls.Clear();
        f.Key(Key.Enter);
        Assert.Equal("ShowInterstitial", f.Ads.Calls[0]);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "New", 60 * 30);
    }

    [Fact]
    public void Buying_with_coins_equal_to_the_price_leaves_0_and_continue_shows_only_once_it_is_worn()
    {
        int price = Shipped.Content.Prices.Outfit[3].BraceletsPrice;
        using var f = OnOutfit(s => s.SetInt("COIN_TOTAL", price));
        f.Tap("SlotBRACELETS");
        for (int i = 0; i < 3; i++) f.Tap("NextBtn");
        f.Tap("BuyBtn");
        Assert.Equal(0, f.Store.GetInt("COIN_TOTAL", -1));
        Assert.Equal(1, f.Store.GetInt("BodyUnlock43", 0));
        Assert.Equal("0", f.Outfit.CoinsTxt!.Text);
        // The item is now owned, so the unlock controls go, but Continue stays hidden until the
        // item shown is also the one worn.
        Assert.False(Visible(f, "UnlockButton"));
        Assert.False(Visible(f, "ContinueBtn"));
        Assert.Contains("MM_CharacterBracelets_Unlocked_3", f.Events);
        f.Tap("WearBtn");
        Assert.Equal(3, f.Store.GetInt("BodyPartSelected4", -1));
        Assert.Contains("MM_CharacterBracelets_Selected_3", f.Events);
        Assert.True(Visible(f, "ContinueBtn"));
    }

    [Fact]
    public void Too_few_coins_buy_nothing_but_say_how_many_are_missing_and_a_video_unlocks_the_item_shown_when_it_ends()
    {
        using var f = OnOutfit(s => s.SetInt("COIN_TOTAL", 10));
        f.Tap("SlotCAPS");
        f.Tap("NextBtn");
        // The shortfall text is an answer to a failed purchase; merely showing a locked item must
        // not bring it up.
        Assert.False(Visible(f, "Shortfall"));
        f.Tap("BuyBtn");
        Assert.Equal(10, f.Store.GetInt("COIN_TOTAL", -1));
        Assert.True(Visible(f, "UnlockButton"));
        int missing = Shipped.Content.Prices.Outfit[1].Caps_HatsPrice - 10;
        Assert.Contains($"You need {missing} more coins", Seen(f));
        // A null result keeps the video open, and the test ends it later by calling Pending
        // itself. That leaves room to change the item while the video is still running.
        f.Ads!.RewardResult = null;
        f.Tap("VideoBtn");
        f.Tap("NextBtn");
        Assert.False(Visible(f, "Shortfall"), "another item owes nothing yet");
        // The reward goes to the item shown when the video ends. Item 1 was shown at the tap but
        // item 2 is shown now, so only BodyUnlock52 is set.
        f.Ads.Pending!(true);
        Assert.Equal(0, f.Store.GetInt("BodyUnlock51", 0));
        Assert.Equal(1, f.Store.GetInt("BodyUnlock52", 0));
        Assert.Equal(10, f.Store.GetInt("COIN_TOTAL", -1));
    }

    [Fact]
    public void Continue_shows_an_interstitial_and_the_rectangle_banner_and_loads_the_level()
    {
        using var f = OnOutfit();
        f.Ads!.Calls.Clear();
        f.Tap("ContinueBtn");
        Assert.Equal("ShowInterstitial", f.Ads.Calls[0]);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "New", 60 * 30);
        Assert.NotNull(GameController.instance);
    }
}

/// <summary>
/// Leaves and reopens the outfit screen within one fixture, so whatever the screen kept from
/// browsing is still there on the second opening and has to be reset.
/// </summary>
public class OutfitReturnTests
{
    [Fact]
    public void Leaving_while_a_locked_item_is_shown_and_coming_back_shows_the_worn_outfit_ready_to_continue()
    {
        using var f = MenuFixture.Start(prepare: s => s.SetInt("BodyPartSelected0", 0));
        f.Tap("OutfitBtn");
        f.Tap("SlotGLASSES");
        // Two steps leave glasses item 2 on show, which is neither owned nor worn.
        f.Tap("NextBtn");
        f.Tap("NextBtn");
        f.Tap("BackBtn");
        f.Tap("OutfitBtn");
        var cs = f.Outfit;
        Assert.Equal(new[] { true, false, false, false, false }, cs.Glasses.Select(g => g.ActiveSelf));
        Assert.False(cs.UnlockButton!.ActiveSelf);
        Assert.True(cs.NextSceneBtn!.ActiveSelf);
        // The browsing index must go back along with the picture. Left at 2, the arrows would step
        // on from an item that is no longer shown.
        Assert.Equal(0, cs.BodyPartCount);
        Assert.False(cs.Prev_Btn!.ActiveSelf, "no stepping below item 0");
        Assert.True(cs.Next_Btn!.ActiveSelf);
    }
}
