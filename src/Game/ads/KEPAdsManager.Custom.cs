using System.Collections;
using System.Globalization;
using Haulage.Engine;

namespace Haulage.Game.Ads;

// The in-house full-screen panel that stands in for network interstitials and rewarded ads on low-memory
// devices: the two medium-rectangle units where they loaded, promotion panels where they did not, a countdown
// in real time with the game frozen, then a close button.
public partial class KEPAdsManager
{
    /// <summary>Seconds between the end of a rewarded countdown and the reward.</summary>
    public const float CustomRewardDelay = 3f;

    /// <summary>The panel chosen at the latest opening.</summary>
    public SceneObject? CustomAdpanel;
    /// <summary>The running countdown.</summary>
    public Routine? Custmcorutine;

    partial void OpenCustomAd(bool isRewarded) => ShowCustomAd(isRewarded);

    /// <summary>Whether a countdown of the custom panel is running.</summary>
    public bool IsCustomAdCounting => Custmcorutine is { IsRunning: true };

    /// <summary>Opens the custom panel as an interstitial (false) or a rewarded ad (true).</summary>
    public void ShowCustomAd(bool isRewarded)
    {
        if (allAds_off) return;
        // One countdown at a time: a second one beside the first would grant twice and could close the panel
        // while the other still wants the game frozen. An interstitial asked for while one counts is already
        // on screen; a rewarded one restarts the countdown for the latest offer.
        if (IsCustomAdCounting)
        {
            if (!isRewarded) return;
            StopCoroutine(Custmcorutine);
        }
        var ads = AdmobAdsContainer;
        if (ads != null)
        {
            ads.showingCustomAd = true;
            if (isrectBannershowing)
            {
                ads.RectBannerAdActive = false;
                ads._hideRectBannerad();
            }
            ads.CustomHideBanners();
        }
        CustomAdpanel = isPortrait ? CustomPortraitAdPanel : CustomLandScapeAdPanel;
        // the other layout may still be up from an opening before the layout changed
        (isPortrait ? CustomLandScapeAdPanel : CustomPortraitAdPanel)?.SetActive(false);
        CustomAdPanel_Parent?.SetActive(true);
        CustomAdPanel_Closebtn?.SetActive(false);
        Custmcorutine = StartCoroutine(CustomAdCountdown(CustomAdpanel, isRewarded ? showcustomRewardAdTime : showcustominterADTime, isRewarded));
    }

    IEnumerator CustomAdCountdown(SceneObject? panel, float length, bool isRewarded)
    {
        Clock.TimeScale = 0;
        CustomAdTimer?.Object.SetActive(true);
        panel?.SetActive(true);
        var ads = AdmobAdsContainer;
        ShowSide(ads, left: true);
        ShowSide(ads, left: false);

        string prefix = isRewarded ? "Reward in " : "Ad Close in ";
        for (int i = 0; i < length; i++)
        {
            if (CustomAdTimer != null) CustomAdTimer.Text = prefix + (length - i).ToString("0", CultureInfo.InvariantCulture);
            yield return new WaitForSecondsRealtime(1);
        }
        if (isRewarded)
        {
            if (CustomAdTimer != null) CustomAdTimer.Text = RewardGrantedToast;
            yield return new WaitForSecondsRealtime(CustomRewardDelay);
            CustomAdPanel_Closebtn?.SetActive(true);
            Custmcorutine = null;
            tmpOnRewardedComplete?.Invoke(true);
        }
        else
        {
            if (CustomAdTimer != null) CustomAdTimer.Text = "Close Ad!";
            CustomAdPanel_Closebtn?.SetActive(true);
            Custmcorutine = null;
        }
    }

    /// <summary>A side shows its rectangle unit when it loaded, otherwise its promotion panel for the current layout.</summary>
    void ShowSide(AdMobAds? ads, bool left)
    {
        var promo = left
            ? (isPortrait ? BottomPortraitCrosspromotionPanel : LeftCrosspromotionPanel)
            : (isPortrait ? CenterPortraitCrosspromotionPanel : RightCrosspromotionPanel);
        bool loaded = ads != null && (left ? ads.IsMrecInterAvailableLeft : ads.IsMrecInterAvailableRight);
        if (loaded)
        {
            promo?.SetActive(false);
            ads!.ShowMrecInter(left ? (short)0 : (short)1);
        }
        else promo?.SetActive(true);
    }

    /// <summary>The close button: the game runs again and the banners screens want come back.</summary>
    public void CustomAdCloseBtn()
    {
        // the button is hidden while counting; a close then would leave a countdown running behind a closed panel
        if (IsCustomAdCounting) StopCoroutine(Custmcorutine);
        Custmcorutine = null;
        var ads = AdmobAdsContainer;
        if (ads != null) ads.showingCustomAd = false;
        CustomAdTimer?.Object.SetActive(false);
        Clock.TimeScale = 1;
        ads?.HideMrecInter();
        CustomAdPanel_Parent?.SetActive(false);
    }
}
