using Haulage.Engine;
using Haulage.Game.Ads.Network;

namespace Haulage.Game.Ads;

/// <summary>
/// Asks the ad network's consent library for the player's consent when the game starts, and shows its form
/// when consent is required. Every library error is logged and ends the sequence for this launch.
/// </summary>
public class GDPRScript : Component
{
    /// <summary>The loaded consent form, kept after a successful load.</summary>
    public ConsentForm? _consentForm;

    /// <summary>
    /// Where the library should pretend the device is. The library honours this only on test builds, so the
    /// shipped scene leaves it Disabled; a forced region would ask every player everywhere.
    /// </summary>
    public DebugGeography DebugGeography = DebugGeography.Disabled;

    protected override void Awake()
    {
        var debug = new ConsentDebugSettings { DebugGeography = DebugGeography, TestDeviceHashedIds = new List<string>() };
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debug };
        ConsentInformation.Update(request, OnConsentInfoUpdated);
    }

    void OnConsentInfoUpdated(FormError? error)
    {
        if (error != null)
        {
            Engine.Log.Error("consent: update failed: " + error);
            return;
        }
        if (ConsentInformation.IsConsentFormAvailable()) LoadForm();
    }

    void LoadForm() => ConsentForm.Load(OnLoadConsentForm);

    void OnLoadConsentForm(ConsentForm? form, FormError? error)
    {
        if (error != null || form == null)
        {
            Engine.Log.Error("consent: form did not load: " + (error?.ToString() ?? "no form"));
            return;
        }
        _consentForm = form;
        if (ConsentInformation.ConsentStatus == ConsentStatus.Required) form.Show(OnShowForm);
    }

    void OnShowForm(FormError? error)
    {
        if (error != null)
        {
            Engine.Log.Error("consent: form did not show: " + error);
            return;
        }
        // a fresh form ready for the next time
        LoadForm();
    }
}
