namespace Haulage.Game.Ads.Network;

/// <summary>
/// A loaded full-screen ad. It can be shown once: it then covers the screen with its countdown and close button
/// until the player closes it. Notifications come on the network's event thread.
/// </summary>
public abstract class FullScreenAd
{
    const int Ready = 0, Used = 1, Destroyed = 2;

    readonly AdNetwork _network;
    readonly ResponseInfo _response;
    int _state;
    Action<Reward>? _onReward;
    int _rewarded;

    private protected FullScreenAd(AdNetwork network, AdFormat format, string adUnitId, ResponseInfo response)
    {
        _network = network;
        Format = format;
        AdUnitId = adUnitId;
        _response = response;
        LoadedAt = network.Clock.LocalNow;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    /// <summary>Local time of the load, by the network's clock.</summary>
    public DateTime LoadedAt { get; }
    public AdNetwork Network => _network;
    public bool IsRewardedFormat => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    /// <summary>Seconds the overlay counts down.</summary>
    public double CountdownSeconds => _network.Settings[Format].CountdownSeconds;
    public bool IsDestroyed => Volatile.Read(ref _state) == Destroyed;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Not shown yet, not destroyed and not expired.</summary>
    public bool CanShowAd() => Volatile.Read(ref _state) == Ready && !Expired;

    protected virtual bool Expired => false;

    public ResponseInfo GetResponseInfo() => _response;

    /// <summary>Frees the ad; an ad on screen stays there until the player closes it.</summary>
    public void Destroy() => Volatile.Write(ref _state, Destroyed);

    private protected void ShowCore(Action<Reward>? onReward)
    {
        if (Expired && Volatile.Read(ref _state) == Ready)
        {
            Fail("The ad has expired.");
            return;
        }
        if (Interlocked.CompareExchange(ref _state, Used, Ready) != Ready)
        {
            Fail("The ad has already been shown or was destroyed.");
            return;
        }
        _onReward = onReward;
        if (_network.ShowFails(Format))
        {
            Fail("The ad failed to show.");
            return;
        }
        _network.OnMain(Present);
    }

    void Fail(string message)
    {
        var error = new AdError(1, message);
        _network.Raise(() => OnAdFullScreenContentFailed?.Invoke(error));
    }

    // main thread
    void Present()
    {
        if (!_network.TryClaimScreen(this))
        {
            Fail("Another full-screen ad is showing.");
            return;
        }
        _network.Overlay.Present(this);
        _network.CountImpression();
        var value = _network.ValueOf(Format);
        _network.Raise(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    /// <summary>The countdown ran out (main thread): a rewarded format earns its reward, once.</summary>
    internal void CountdownFinished()
    {
        if (!IsRewardedFormat || Interlocked.Exchange(ref _rewarded, 1) != 0) return;
        var callback = _onReward;
        if (callback == null) return;
        var reward = new Reward { Type = "coins", Amount = 1 };
        _network.Raise(() => callback(reward));
    }

    /// <summary>Whether the reward was earned on this showing.</summary>
    public bool RewardEarned => Volatile.Read(ref _rewarded) != 0;

    /// <summary>The player closed the ad (main thread).</summary>
    internal void Closed()
    {
        _network.ReleaseScreen(this);
        _network.Raise(() => OnAdFullScreenContentClosed?.Invoke());
    }

    internal void Clicked()
    {
        _network.CountClick();
        _network.Raise(() => OnAdClicked?.Invoke());
    }

    /// <summary>Loads one ad of a format; the result comes on the event thread.</summary>
    private protected static void LoadCore<T>(AdFormat format, string adUnitId, AdRequest? request,
        Func<AdNetwork, string, ResponseInfo, T> make, Action<T?, LoadAdError?> loaded) where T : FullScreenAd
    {
        var network = MobileAds.Network;
        var id = adUnitId ?? "";
        network.Fill(format, id, request, (response, error) =>
        {
            if (response == null) loaded(null, error ?? new LoadAdError(LoadAdError.InternalError, "Internal error."));
            else loaded(make(network, id, response), null);
        });
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    InterstitialAd(AdNetwork n, string id, ResponseInfo r) : base(n, AdFormat.Interstitial, id, r) { }

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> loaded) =>
        LoadCore(AdFormat.Interstitial, adUnitId, request, static (n, id, r) => new InterstitialAd(n, id, r), loaded);

    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    RewardedAd(AdNetwork n, string id, ResponseInfo r) : base(n, AdFormat.Rewarded, id, r) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> loaded) =>
        LoadCore(AdFormat.Rewarded, adUnitId, request, static (n, id, r) => new RewardedAd(n, id, r), loaded);

    /// <summary>Shows the ad; <paramref name="userEarnedReward"/> runs on the event thread when the countdown completes.</summary>
    public void Show(Action<Reward> userEarnedReward) => ShowCore(userEarnedReward);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    RewardedInterstitialAd(AdNetwork n, string id, ResponseInfo r) : base(n, AdFormat.RewardedInterstitial, id, r) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> loaded) =>
        LoadCore(AdFormat.RewardedInterstitial, adUnitId, request, static (n, id, r) => new RewardedInterstitialAd(n, id, r), loaded);

    public void Show(Action<Reward> userEarnedReward) => ShowCore(userEarnedReward);
}

/// <summary>An app-open ad; the network serves it for four hours after its load.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(4);

    AppOpenAd(AdNetwork n, string id, ResponseInfo r) : base(n, AdFormat.AppOpen, id, r) { }

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> loaded) =>
        LoadCore(AdFormat.AppOpen, adUnitId, request, static (n, id, r) => new AppOpenAd(n, id, r), loaded);

    protected override bool Expired => Network.Clock.LocalNow >= LoadedAt + Lifetime;

    public void Show() => ShowCore(null);
}
