/*
 * Checks how the main menu moves between its panels, and which ad calls, events and stored values
 * go with the steps. Tests start a MenuFixture, some with a seeded store, then tap buttons, press
 * keys or call the menu, and read Showing for the panel on top. Menu.UI behaves as a stack:
 * opening a panel adds an entry and back returns to the one below. Ads.Calls keeps the calls in
 * order, so a test that wants a single step's calls clears the list first. The second class walks
 * the menu by keyboard alone.
 */
using Haulage.Engine;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Menus;

public class MainMenuTests
{
    [Fact]
    public void A_fresh_menu_shows_the_main_panel_over_the_current_truck_with_the_balance_and_asks_for_its_ads()
    {
        // The values are stored through prepare because the menu reads them as it starts. Truck
        // index 2 counts from zero, so the third of the six trucks must be the active one.
        using var f = MenuFixture.Start(prepare: s => { s.SetInt("COIN_TOTAL", 1250); s.SetInt("STR_CRNTVEH", 2); s.SetInt("Unlocked_Planes2", 1); });
        Assert.Equal("MainPanel", f.Showing);
        Assert.Equal(2, f.Menu.UI.Count);
        Assert.Equal("1250", f.Panel("MainPanel").FindDeep("txt_Coins")!.GetComponent<UiText>()!.Text);
        // The whole list is compared, so a changed order or an extra call fails as well.
        Assert.Equal(new[] { "showBanners", "RequestRewardedAd", "RequestInterAd", "HideRectBannerAd" }, f.Ads!.Calls);
        Assert.Equal(new[] { false, false, true, false, false, false }, f.Trucks.Trucks.Select(t => t.ActiveSelf));
        Assert.Equal(1, f.Menu.UIPanels.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void Back_from_a_purchase_in_the_garage_the_main_panel_shows_the_balance_after_it()
    {
        using var f = MenuFixture.Start(prepare: s => s.SetInt("COIN_TOTAL", 5000));
        f.Menu.CallOfTruckSelection();
        f.Step();
        f.Trucks.next();
        f.Trucks.unlock();
        f.Step();
        // The balance is read back instead of worked out from a price, so the test does not depend
        // on what the truck costs. Being below 5000 proves that the purchase went through.
        int left = f.Store.GetInt("COIN_TOTAL");
        Assert.True(left < 5000);
        f.Menu.back();
        f.Step();
        Assert.Equal("MainPanel", f.Showing);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Panel("MainPanel").FindDeep("txt_Coins")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Play_mode_level_back_back_ends_on_the_main_panel_with_each_steps_ads()
    {
        using var f = MenuFixture.Start();
        f.Ads!.Calls.Clear();
        f.Tap("PlayBtn");
        Assert.Equal("ModesPanel", f.Showing);
        Assert.Equal(new[] { "ShowInterstitial" }, f.Ads.Calls);
        Assert.Contains("MM_Play", f.Events);
        f.Tap("Mode0");
        Assert.Equal("LevelsPanel", f.Showing);
        // Only the last call is compared, because the list still holds the one from the Play step.
        Assert.Equal("ShowInterCompulsory", f.Ads.Calls.Last());
        f.Ads.Calls.Clear();
        f.Tap("BackBtn");
        Assert.Equal("ModesPanel", f.Showing);
        Assert.Equal(new[] { "HideRectBannerAd", "ShowInterCompulsory" }, f.Ads.Calls);
        // Escape takes the same way back as BackBtn, here from the modes to the main panel.
        f.Key(Key.Escape);
        Assert.Equal("MainPanel", f.Showing);
        Assert.True(f.Panel("MainPanel").ActiveSelf);
        Assert.False(f.Panel("ModesPanel").ActiveSelf);
    }

    [Fact]
    public void Home_from_a_sub_panel_opens_the_main_panel_on_top_and_back_returns_to_the_sub_panel()
    {
        using var f = MenuFixture.Start();
        f.Tap("PlayBtn");
        f.Tap("Mode0");
        f.Tap("HomeBtn");
        Assert.Equal("MainPanel", f.Showing);
        // The stack starts with two entries, and Play, Mode0 and Home add one each: 2 + 3 = 5.
        // Home does not unwind the stack, which is why back leads to the levels again.
        Assert.Equal(5, f.Menu.UI.Count);
        f.Menu.back();
        Assert.Equal("LevelsPanel", f.Showing);
    }

    [Fact]
    public void One_back_too_many_keeps_the_main_panel()
    {
        using var f = MenuFixture.Start();
        // Three calls are more than the two starting entries, so the menu must refuse to close its
        // last panel.
        f.Menu.back();
        f.Menu.back();
        f.Menu.back();
        Assert.Equal("MainPanel", f.Showing);
        Assert.True(f.Panel("MainPanel").ActiveSelf);
    }

    /// <summary>
    /// With FIRSTUSER_ADS at 0 the settings and truck buttons make no ad call, and at 1 they do.
    /// The outfit and exit buttons make theirs even at 0.
    /// </summary>
    [Theory]
    [InlineData(0, "SettingsBtn", new string[0])]
    [InlineData(1, "SettingsBtn", new[] { "ShowInterstitial", "ShowRectBannerAd" })]
    [InlineData(0, "TrucksBtn", new string[0])]
    [InlineData(1, "TrucksBtn", new[] { "ShowInterstitial" })]
    [InlineData(0, "OutfitBtn", new[] { "ShowInterCompulsory" })]
    [InlineData(0, "ExitBtn", new[] { "ShowRectBannerAd", "ShowInterCompulsory" })]
    public void Settings_and_trucks_show_an_interstitial_only_once_a_level_was_played(int firstUser, string button, string[] ads)
    {
        using var f = MenuFixture.Start(prepare: s => s.SetInt("FIRSTUSER_ADS", firstUser));
        f.Ads!.Calls.Clear();
        f.Tap(button);
        Assert.Equal(ads, f.Ads.Calls);
    }

    [Fact]
    public void The_exit_confirmation_quits_on_confirm_and_stays_on_no()
    {
        using var f = MenuFixture.Start();
        f.Tap("ExitBtn");
        Assert.Equal("ExitPanel", f.Showing);
        f.Tap("NoBtn");
        Assert.Equal("MainPanel", f.Showing);
        // Leaving through No must not have asked the device to quit; only the later Yes sets the
        // flag.
        Assert.False(f.Engine.Device.QuitRequested);
        f.Tap("ExitBtn");
        f.Tap("YesBtn");
        Assert.True(f.Engine.Device.QuitRequested);
    }

    [Fact]
    public void Without_an_ad_manager_every_step_still_navigates()
    {
        using var f = MenuFixture.Start(withAds: false);
        // The pairs form one path walked in order: each opening step is followed by the button
        // that returns to the main panel, so every row relies on the one before.
        foreach (var (button, panel) in new[] { ("SettingsBtn", "SettingsPanel"), ("BackBtn", "MainPanel"), ("TrucksBtn", "TrucksPanel"), ("BackBtn", "MainPanel"), ("OutfitBtn", "OutfitPanel"), ("BackBtn", "MainPanel"), ("ExitBtn", "ExitPanel"), ("NoBtn", "MainPanel") })
        {
            f.Tap(button);
            Assert.Equal(panel, f.Showing);
        }
    }

    [Fact]
    public void The_settings_panel_shows_the_stored_volumes_and_stores_a_moved_slider()
    {
        // With soundschck at 1 the volumes count as already set up, so the stored 0.3 and 0.8 are
        // shown and not the first-run half.
        using var f = MenuFixture.Start(prepare: s => { s.SetFloat("soundschck", 1); s.SetFloat("Sound", 0.3f); s.SetFloat("Music", 0.8f); });
        f.Tap("SettingsBtn");
        var panel = f.Panel("SettingsPanel");
        var sound = panel.FindDeep("SoundSlider")!.GetComponent<UiSlider>()!;
        Assert.Equal(0.3f, sound.Value, 3);
        Assert.Equal(0.8f, panel.FindDeep("MusicSlider")!.GetComponent<UiSlider>()!.Value, 3);
        // Assigning Value raises the slider's change event, which writes the store at once; no
        // frame is stepped before the check.
        sound.Value = 0.6f;
        Assert.Equal(0.6f, f.Store.GetFloat("Sound", 0f), 3);
        f.Tap("Tilt");
        Assert.Contains("MM_Controller_Tilt", f.Events);
    }
}

public class MenuKeyboardTests
{
    [Fact]
    public void Arrows_mark_a_button_and_enter_presses_it_and_on_the_outfit_screen_they_walk_slots_and_items()
    {
        using var f = MenuFixture.Start(withAds: false);
        // The marker stays hidden until the first arrow key, so players who only tap never see it.
        var marker = f.Panel("MainPanel").FindDeep("KeyFocus")!;
        Assert.False(marker.ActiveSelf);
        f.Key(Key.Down);
        Assert.True(marker.ActiveSelf);
        // Together with the first press this makes three Downs, which must leave the marker on the
        // outfit button for Enter.
        f.Key(Key.Down);
        f.Key(Key.Down);
        f.Key(Key.Enter);
        Assert.Equal("OutfitPanel", f.Showing);

        // On this panel Up and Down belong to the body slots, while Left and Right change the item
        // index within the current slot.
        f.Key(Key.Down);
        Assert.Equal(Haulage.Game.Gameplay.BodyPart.Glasses, f.Outfit.TH);
        f.Key(Key.Down);
        Assert.Equal(Haulage.Game.Gameplay.BodyPart.Boots, f.Outfit.TH);
        f.Key(Key.Right);
        Assert.Equal(1, f.Outfit.BodyPartCount);
        f.Key(Key.Enter); // a locked item: the buy button, with too few coins
        // The store was not given any coins, so the purchase fails: the stored choice stays at 0
        // and the shortfall notice appears.
        Assert.Equal(0, f.Store.GetInt("BodyPartSelected1", 0));
        Assert.True(f.Panel("OutfitPanel").FindDeep("Shortfall")!.ActiveSelf);
        f.Key(Key.Left);
        Assert.Equal(0, f.Outfit.BodyPartCount);
        f.Key(Key.Escape);
        Assert.Equal("MainPanel", f.Showing);
    }
}
