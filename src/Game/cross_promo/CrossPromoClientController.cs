/*
 * Runs a promotion panel and its banner as two independent rotations. Enabling the component hooks
 * up the clicks and, if promotion is on or forced, starts one coroutine for each list; each step
 * copies an entry to the UI and stores its link, which a click then opens. Visibility has two
 * separate switches: the placing methods set the scale to zero or one, while the hide button and
 * the rotation change the active state. The panel is seen only when both allow it.
 */
using System.Collections;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;

namespace Haulage.Game.CrossPromo;

/// <summary>
/// One promotion panel: an icon that rotates through the promoted games every 5 s of real time (with a detail
/// card when it has one), a hide button that hides the panel for 8 s of game time, and an optional banner with
/// its own rotation. A click logs its event and opens the shown game's link.
/// </summary>
public class CrossPromoClientController : Component
{
    public const float RotationSeconds = 5f;
    public const float HiddenSeconds = 8f;

    /// <summary>
    /// A running rotation keeps the array it was started with, so assigning a new one here takes
    /// effect only when AddInList next runs.
    /// </summary>
    public Icon_URL[] IconData = Array.Empty<Icon_URL>();
    public Icon_URL[] bannerData = Array.Empty<Icon_URL>();
    /// <summary>
    /// Indexed by the ScreeName value, so element 2 places the panel for GamePlay.
    /// </summary>
    public CrossPromoModel[] _crossPromoModel = Array.Empty<CrossPromoModel>();
    public CrossPromoModel[] _crossPromoBANNER = Array.Empty<CrossPromoModel>();
    public UiImage? IconPalaceholder;
    public UiText? txt_GameName;
    public UiText? txt_Installs;
    public UiText? txt_Rating;
    public UiText? txt_PeopleRating;
    public bool customInterIcon;
    public UiButton? _crossPromoBtn;
    public UiImage? _Bagde;
    public SceneObject? _CrossPromoPannel;
    public SceneObject? _hideButton;
    public bool HideFlag;
    public bool Force_CP_ON;
    public SceneObject? BannerAd;
    public bool LeftSideCross;
    /// <summary>The banner's caption, showing the banner game's name; optional.</summary>
    public UiText? BannerLabel;

    /// <summary>
    /// Between steps this already points at the entry to try next, not the one on show.
    /// </summary>
    int currentIndex;
    int currentIndex1;
    /// <summary>
    /// Stored when an entry is shown, so a click opens the game on screen although the index has
    /// moved on.
    /// </summary>
    string? currentURL;
    string? currentURL1;

    /// <summary>
    /// Kept so that adding and removing a listener use the same delegate and enabling again creates
    /// no new one.
    /// </summary>
    Action? _onClick, _onBanner, _reshow;

    /// <summary>The link of the entry on the button, or none yet.</summary>
    public string? CurrentUrl => currentURL;
    public string? CurrentBannerUrl => currentURL1;

    protected override void OnEnable()
    {
        _crossPromoBtn?.onClick.AddListener(_onClick ??= OnClick);
        BannerButton?.onClick.AddListener(_onBanner ??= OnClickbanner);
        var m = KEPAdsManager.instance;
        if (Force_CP_ON || (m != null && m.cp_on)) AddInList();
        // Comes after the start, so with Force_CP_ON set and cp_on false the rotations run at zero
        // scale until ShowIcons or ShowCustomBannerAd is called.
        if (m != null && !m.cp_on)
        {
            HideIcons();
            HideCustomBannerAd();
        }
        // The icon list alone decides this: without icons the whole object goes inactive, even if
        // bannerData has entries.
        if (IconData.Length == 0) Object.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (_onClick != null) _crossPromoBtn?.onClick.RemoveListener(_onClick);
        if (_onBanner != null) BannerButton?.onClick.RemoveListener(_onBanner);
    }

    UiButton? BannerButton => BannerAd?.GetComponent<UiButton>();

    public void AddInList()
    {
        StartCoroutine(poulateButtonData(IconData));
        StartCoroutine(poulateButtonDataforbanner(bannerData));
    }

    public IEnumerator poulateButtonData(Icon_URL[] appData)
    {
        // A left-side panel begins with the last entry, so beside a panel that starts at 0 with
        // the same list it shows another game: with 5 games it goes 4, 0, 1.
        if (LeftSideCross) currentIndex = appData.Length - 1;
        var wait = new WaitForSecondsRealtime(RotationSeconds);
        while (true)
        {
            if (appData.Length == 0) yield break;
            // The index outlives a coroutine, so a later run with a shorter list could start past
            // its end; 6 with 4 entries becomes 0.
            if (currentIndex >= appData.Length || currentIndex < 0) currentIndex = 0;
            var entry = appData[currentIndex];
            // An entry that is off still uses up its 5 s, during which the previous game and its
            // link stay.
            if (entry.On) ShowEntry(entry);
            currentIndex++;
            if (currentIndex >= appData.Length) currentIndex = 0;
            yield return wait;
        }
    }

    void ShowEntry(Icon_URL entry)
    {
        var image = _crossPromoBtn?.GetComponent<UiImage>();
        if (image != null) image.Enabled = true;
        if (_Bagde != null) _Bagde.Enabled = true;
        // While HideFlag is set the content still changes, but the panel is not switched back on
        // before its time.
        if (!HideFlag) _CrossPromoPannel?.SetActive(true);
        // With a detail card the icon goes to the card's own image; otherwise the button's image
        // shows it.
        if (customInterIcon)
        {
            if (IconPalaceholder != null) entry.icon.ApplyTo(IconPalaceholder);
            if (txt_GameName != null) txt_GameName.Text = entry.GameName;
            if (txt_Installs != null) txt_Installs.Text = entry.Installs + " Installs";
            if (txt_Rating != null) txt_Rating.Text = entry.Ratings;
            if (txt_PeopleRating != null) txt_PeopleRating.Text = entry.PeopleRatings;
        }
        else if (image != null) entry.icon.ApplyTo(image);
        currentURL = entry.url;
    }

    public IEnumerator poulateButtonDataforbanner(Icon_URL[] appData)
    {
        var wait = new WaitForSecondsRealtime(RotationSeconds);
        while (true)
        {
            if (appData.Length == 0) yield break;
            if (currentIndex1 >= appData.Length || currentIndex1 < 0) currentIndex1 = 0;
            var entry = appData[currentIndex1];
            // Without an image on the banner object neither the caption nor the link changes.
            if (entry.On && BannerAd?.GetComponent<UiImage>() is { } image)
            {
                image.Enabled = true;
                // a banner keeps its own shape and takes the game's colour
                image.Color = entry.icon.Color;
                if (BannerLabel != null) BannerLabel.Text = entry.GameName;
                currentURL1 = entry.url;
            }
            currentIndex1++;
            if (currentIndex1 >= appData.Length) currentIndex1 = 0;
            yield return wait;
        }
    }

    // ---- placing ----------------------------------------------------------------------------

    public void ShowIcons(ScreeName s)
    {
        HideIcons();
        int i = (int)s;
        // A screen without a placement keeps the panel's last position and size, yet the panel is
        // still scaled up below.
        if (i >= 0 && i <= 3 && i < _crossPromoModel.Length && _CrossPromoPannel != null)
        {
            var p = _crossPromoModel[i];
            _hideButton?.SetActive(p.hideButtonShowstatus == StatusOfCrossButtonShow.YES);
            if (_CrossPromoPannel.GetComponent<UiRect>() is { } r)
            {
                r.AnchoredPosition = new Vector2(p.iconPosition.X, p.iconPosition.Y);
                r.SizeDelta = p.iconSize;
            }
        }
        if (_CrossPromoPannel != null) _CrossPromoPannel.LocalScale = Vector3.One;
    }

    public void HideIcons()
    {
        if (_CrossPromoPannel != null) _CrossPromoPannel.LocalScale = Vector3.Zero;
    }

    public void ShowCustomBannerAd(ScreeName s)
    {
        HideCustomBannerAd();
        if (BannerAd == null) return;
        int i = (int)s;
        // Only the position is taken from the model; the banner keeps its size, and iconSize is
        // not used here.
        if (i >= 0 && i <= 3 && i < _crossPromoBANNER.Length && BannerAd.GetComponent<UiRect>() is { } r)
            r.AnchoredPosition = new Vector2(_crossPromoBANNER[i].iconPosition.X, _crossPromoBANNER[i].iconPosition.Y);
        BannerAd.LocalScale = Vector3.One;
    }

    public void HideCustomBannerAd()
    {
        if (BannerAd != null) BannerAd.LocalScale = Vector3.Zero;
    }

    // ---- clicks -----------------------------------------------------------------------------

    public void OnClick() => Open(currentURL, "CP_");

    public void OnClickbanner() => Open(currentURL1, "CPBnr_");

    void Open(string? url, string prefix)
    {
        // The link is null until a first entry has been shown, so an early click does nothing.
        if (string.IsNullOrEmpty(url)) return;
        // Checked before logging, so a refused link leaves a warning but no click event.
        if (!PromotedGames.IsOpenable(url))
        {
            Engine.Log.Warning("cross-promotion: not opening \"" + url + "\": only http, https and market links are opened");
            return;
        }
        KEPAnalyticsManager.instance?.LogEvent(prefix + PromotedGames.Label(url));
        AdMobAds.IsActivityChangedbyAdsShow = false;
        Engine.Device.OpenUrl(url);
    }

    // ---- hiding for a while ------------------------------------------------------------------

    public void HideBtnClick()
    {
        // ShowEntry reads this flag, so it must stay set until the delayed call clears it.
        HideFlag = true;
        _CrossPromoPannel?.SetActive(false);
        _hideButton?.SetActive(false);
        Invoke(_reshow ??= ShowIconsAfterHiddenInterval, HiddenSeconds);
    }

    /// <summary>
    /// Restores only the active state; a panel that HideIcons has scaled to zero meanwhile stays
    /// unseen until ShowIcons.
    /// </summary>
    public void ShowIconsAfterHiddenInterval()
    {
        HideFlag = false;
        _CrossPromoPannel?.SetActive(true);
        _hideButton?.SetActive(true);
    }
}
