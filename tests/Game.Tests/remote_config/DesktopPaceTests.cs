using Haulage.Game.Ads;
using Haulage.Game.Content;
using Haulage.Game.Tests.Ads;

namespace Haulage.Game.Tests.RemoteConfig;

/// <summary>The two paces shipped as operator files: the desktop game's own, and the phone game's.</summary>
public sealed class DesktopPaceTests
{
    static string PaceFile => Path.Combine(ContentPaths.Root, "desktop-pace.json");
    static string MobileFile => Path.Combine(ContentPaths.Root, "mobile-pace.json");

    static string SettingsNaming(string address) => "{ \"remoteConfig\": { \"address\": \"" + address.Replace("\\", "\\\\") + "\" } }";

    static void AssertDesktopPace(KEPAdsManager m)
    {
        Assert.False(m.showadsEverySecond);     // no periodic interstitial in the middle of a drive
        Assert.True(m.CoolDownAds);
        Assert.True(m.interBetweenLevelsOnly);  // never in the middle of a level
        Assert.True(m.CoolDownAdAfterAd);       // each ad restarts the cool-down ...
        Assert.Equal(240, m.delaybwads);        // ... of four minutes between two interstitials
        Assert.Equal(180f, m.CoolDownTime);     // and three before the first one
        Assert.Equal(2, m.showInterAfter);
        Assert.True(m.admob_inter);
        Assert.False(m.allAds_off);
        Assert.True(m.admob_reward);            // videos the player asks for are untouched
    }

    [Theory]
    [InlineData("path")]
    [InlineData("file")]
    public void A_settings_file_pointing_at_the_desktop_pace_applies_it(string form)
    {
        string address = form == "file" ? new Uri(PaceFile).AbsoluteUri : PaceFile;
        using var f = AdsFixture.Start(settingsJson: SettingsNaming(address));
        AssertDesktopPace(f.Manager);
    }

    /// <summary>Every value the configuration writes into the ad manager.</summary>
    static object?[] Switches(KEPAdsManager m) =>
    [
        m.allAds_off, m.rect_banner, m.admob_banner, m.admob_inter, m.admob_reward, m.showadsEverySecond, m.cp_on,
        m.ShowHighbannerEcpm, m.ShowHighEcpm, m.CoolDownAds, m.CoolDownAdAfterAd, m.showInterAfter, m.everysecondsTime,
        m.delaybwads, m.CoolDownTime, m.Allads_available4_newVersion, m.UpdateNotify, m.version, m.showCustom_RewardAdOn,
        m.showCustom_InterAdForceOn, m.showcustominterADTime, m.showcustomRewardAdTime, m.interBetweenLevelsOnly,
    ];

    [Fact]
    public void The_mobile_pace_file_gives_what_a_game_without_configuration_gets()
    {
        object?[] none, mobile;
        using (var f = AdsFixture.Start()) none = Switches(f.Manager);
        using (var f = AdsFixture.Start(settingsJson: SettingsNaming(MobileFile))) mobile = Switches(f.Manager);
        Assert.Equal(none, mobile);
        // the keys' own defaults: the periodic interstitial every minute, a ten-second cool-down
        Assert.Equal([true, 60, 10, 1, false], new object?[] { none[5], none[12], none[13], none[11], none[22] });
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ }")]
    [InlineData("{ \"remoteConfig\": { \"timeoutSeconds\": 5 } }")]
    [InlineData("{ \"remoteConfig\": { \"address\": \" \" } }")]
    [InlineData("{ \"remoteConfig\": { \"timeoutSeconds\": \"soon\" } }")]
    public void A_host_that_brings_its_own_pace_gets_it_when_the_settings_name_no_address(string? settingsJson)
    {
        using var f = AdsFixture.Start(settingsJson: settingsJson, defaultRemoteConfig: PaceFile);
        AssertDesktopPace(f.Manager);
    }

    [Fact]
    public void An_address_in_the_settings_wins_over_the_hosts_own_pace()
    {
        using var f = AdsFixture.Start(settingsJson: SettingsNaming(MobileFile), defaultRemoteConfig: PaceFile);
        Assert.True(f.Manager.showadsEverySecond);
        Assert.False(f.Manager.interBetweenLevelsOnly);
        Assert.Equal(10, f.Manager.delaybwads);
    }
}
