using System.Collections;
using System.Globalization;
using Haulage.Engine;

namespace Haulage.Game.Ads;

// The prompts beside advertising: the update prompt, the no-internet panel's buttons, the consent panel and
// the privacy link.
public partial class KEPAdsManager
{
    public const string GdprKey = "GDPR";
    public const int GdprAccepted = 10;
    public const int RemindLaterSeconds = 10;
    public const string MarketPrefix = "market://details?id=";

    partial void RunUpdateCheck() => CheckForUpdate();

    /// <summary>At start-up: the no-internet panel when there is no network.</summary>
    protected override void Start() => ConnectInternet(true);

    /// <summary>Outdated: the remote version is set, not "0", differs from this build's, and the prompt is switched on.</summary>
    public bool IsOutdated =>
        UpdateNotify && !string.IsNullOrEmpty(version) && version != "0"
        && !string.Equals(Engine.Device.AppVersion, version, StringComparison.Ordinal);

    public void CheckForUpdate()
    {
        bool outdated = IsOutdated;
        if (outdated && !Allads_available4_newVersion) allAds_off = true;
        if (outdated)
        {
            Clock.TimeScale = 0;
            UpdatePanel?.SetActive(true);
        }
        else UpdatePanel?.SetActive(false);
    }

    public void UpdateNow()
    {
        Engine.Device.OpenUrl(MarketPrefix + Engine.Device.PackageId);
        Clock.TimeScale = 1;
        UpdatePanel?.SetActive(false);
    }

    public void UpdateLater()
    {
        Clock.TimeScale = 1;
        UpdatePanel?.SetActive(false);
    }

    /// <summary>Closes the prompt; nothing is stored, so an outdated version is asked again next launch.</summary>
    public void DontShowAgain()
    {
        Clock.TimeScale = 1;
        UpdatePanel?.SetActive(false);
    }

    // ---- no internet ------------------------------------------------------------------------

    /// <summary>Starts the remind-later countdown: the button can be pressed again 10 s of real time later.</summary>
    public void OpenWifiSetting() => StartCoroutine(RemindLaterCountdown());

    static string WaitText(int count) => "Wait for " + count.ToString(CultureInfo.InvariantCulture) + " seconds to";

    IEnumerator RemindLaterCountdown()
    {
        if (btnRemindlater != null) btnRemindlater.Interactable = false;
        int count = RemindLaterSeconds;
        if (_timer != null) _timer.Text = WaitText(count);
        var second = new WaitForSecondsRealtime(1);
        while (count > 0)
        {
            yield return second;
            count--;
            if (count > 0 && _timer != null) _timer.Text = WaitText(count);
        }
        if (_timer != null) _timer.Text = "";
        if (btnRemindlater != null) btnRemindlater.Interactable = true;
    }

    public void RemindmeLaterInternet() => NoInternetPanel?.SetActive(false);

    /// <summary>The network is back: the no-internet panel goes.</summary>
    public void NetworkReturned()
    {
        if (Reachable) NoInternetPanel?.SetActive(false);
    }

    // ---- consent and privacy ----------------------------------------------------------------

    public void PrivacyOpen() => Engine.Device.OpenUrl(_appPrivacyURL);

    /// <summary>Whether the player has answered the consent bar; until then no app-open ad shows.</summary>
    public bool ConsentAnswered => Engine.Store.GetInt(GdprKey, 0) != 0;

    public void CheckForGDPR() => GDPRPanel?.SetActive(Engine.Store.GetInt(GdprKey, 0) == 0);

    public void AcceptGDPR()
    {
        Engine.Store.SetInt(GdprKey, GdprAccepted);
        GDPRPanel?.SetActive(false);
    }
}
