namespace Haulage.Game.Ads.Network;

/// <summary>Where the consent library pretends the device is, for testing consent flows.</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    public List<string> TestDeviceHashedIds { get; set; } = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

public sealed class FormError
{
    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }
    public string Message { get; }
    public override string ToString() => $"{ErrorCode}: {Message}";
}

/// <summary>
/// Stand-in for the ad network's consent library. Consent is asked for only where the device counts as being
/// in the EEA (the desktop is not, unless the debug geography says so); the answer lasts for the run.
/// Results are delivered on the main thread during the next frame.
/// </summary>
public static class ConsentInformation
{
    public static ConsentStatus ConsentStatus => MobileAds.Network.Consent;

    public static bool IsConsentFormAvailable() => MobileAds.Network.Consent is ConsentStatus.Required or ConsentStatus.Obtained;

    public static bool CanRequestAds() => MobileAds.Network.Consent is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    public static void Update(ConsentRequestParameters request, Action<FormError?> completed)
    {
        var network = MobileAds.Network;
        var geography = request?.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        network.ExecuteInUpdate(() =>
        {
            if (network.ConsentUpdateError is { } error) { completed(error); return; }
            if (network.Consent != ConsentStatus.Obtained)
                network.Consent = geography == DebugGeography.EEA ? ConsentStatus.Required : ConsentStatus.NotRequired;
            completed(null);
        });
    }

    /// <summary>Forgets the answer (tests).</summary>
    public static void Reset() => MobileAds.Network.Consent = ConsentStatus.Unknown;
}

/// <summary>The consent form: a panel on the network's overlay asking the player to choose.</summary>
public sealed class ConsentForm
{
    readonly AdNetwork _network;

    ConsentForm(AdNetwork network) => _network = network;

    public static void Load(Action<ConsentForm?, FormError?> loaded)
    {
        var network = MobileAds.Network;
        network.ExecuteInUpdate(() =>
        {
            if (network.ConsentLoadError is { } error) loaded(null, error);
            else if (network.Consent is ConsentStatus.Unknown or ConsentStatus.NotRequired)
                loaded(null, new FormError(7, "No available form can be built."));
            else loaded(new ConsentForm(network), null);
        });
    }

    /// <summary>Shows the form; <paramref name="dismissed"/> runs on the main thread once the player has chosen.</summary>
    public void Show(Action<FormError?> dismissed)
    {
        _network.OnMain(() =>
        {
            bool shown = _network.Overlay.PresentConsent(() =>
            {
                _network.Consent = ConsentStatus.Obtained;
                _network.ExecuteInUpdate(() => dismissed(null));
            });
            if (!shown) _network.ExecuteInUpdate(() => dismissed(new FormError(6, "The consent form is already showing.")));
        });
    }
}
