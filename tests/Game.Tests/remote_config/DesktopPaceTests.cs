using Haulage.Game.Content;
using Haulage.Game.Tests.Ads;

namespace Haulage.Game.Tests.RemoteConfig;

/// <summary>The operator file shipped for desktop players, used the way the README shows.</summary>
public sealed class DesktopPaceTests
{
    static string PaceFile => Path.Combine(ContentPaths.Root, "desktop-pace.json");

    [Theory]
    [InlineData("path")]
    [InlineData("file")]
    public void A_settings_file_pointing_at_the_desktop_pace_applies_it(string form)
    {
        string address = form == "file" ? new Uri(PaceFile).AbsoluteUri : PaceFile;
        using var f = AdsFixture.Start(settingsJson: "{ \"remoteConfig\": { \"address\": \"" + address.Replace("\\", "\\\\") + "\" } }");
        var m = f.Manager;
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

    [Fact]
    public void Without_the_file_the_shipped_pace_holds()
    {
        using var f = AdsFixture.Start(settingsJson: "{ \"remoteConfig\": { } }");
        var m = f.Manager;
        Assert.True(m.showadsEverySecond);
        Assert.Equal(10, m.delaybwads);
        Assert.Equal(1, m.showInterAfter);
        Assert.False(m.interBetweenLevelsOnly);
    }
}
