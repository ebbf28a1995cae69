using Haulage.Game.Ads.Network;

namespace Haulage.Game.Ads;

/// <summary>
/// What every unit controller shares: the unit it asks for (the network's test unit in test mode), the one thing
/// of the library it holds (a banner's view, or a loaded full-screen ad) and its availability flag. A newly held
/// thing frees the one it replaces. A load answered on the library's event thread and a call from the game meet
/// under one lock.
/// </summary>
public abstract class AdUnitController<T> where T : class
{
    readonly object _gate = new();
    volatile T? _held;
    volatile bool _isAvailable;

    protected AdUnitController(string adUnitId, string testUnit) => AdUnitId = TestAdUnits.Pick(adUnitId, testUnit);

    public string AdUnitId { get; }
    /// <summary>A load has succeeded; whether anything clears it is the unit's own rule.</summary>
    public bool IsAvailable => _isAvailable;
    protected T? Held => _held;

    /// <summary>Frees a held thing for good (the library's destroy).</summary>
    protected abstract void Free(T held);

    /// <summary>What is held, made by <paramref name="make"/> first when nothing is (it may make nothing).</summary>
    protected T? HeldOrMade(Func<T?> make)
    {
        lock (_gate) return _held ??= make();
    }

    /// <summary>Holds <paramref name="next"/>, freeing what it replaces; sets the flag when <paramref name="available"/>.</summary>
    protected void Hold(T next, bool available)
    {
        lock (_gate)
        {
            if (_held is { } earlier && earlier != next) Free(earlier);
            _held = next;
            if (available) _isAvailable = true;
        }
    }

    /// <summary>Frees and forgets what is held; when something was held and <paramref name="clearFlag"/>, the flag falls.</summary>
    protected void Release(bool clearFlag)
    {
        T? held;
        lock (_gate)
        {
            held = _held;
            if (held == null) return;
            _held = null;
            if (clearFlag) _isAvailable = false;
        }
        Free(held);
    }

    protected void MarkAvailable() => _isAvailable = true;
}

/// <summary>
/// A banner-sized unit (the standard banner, a medium rectangle): its view is made at the first load and kept for
/// the loads after; the flag is set by the first load that fills and never cleared.
/// </summary>
public abstract class BannerUnitController : AdUnitController<BannerView>
{
    readonly Func<BannerView?> _makeView;

    protected BannerUnitController(string adUnitId) : base(adUnitId, TestAdUnits.Banner) => _makeView = NewView;

    /// <summary>A new view for this unit, listened to (<see cref="Listen"/>); null where the unit can have none.</summary>
    protected abstract BannerView? NewView();
    protected abstract AdRequest Request();

    public void LoadAd() => HeldOrMade(_makeView)?.LoadAd(Request());
    public void ShowAd() => Held?.Show();
    public void HideAd() => Held?.Hide();

    /// <summary>Destroys and forgets the view; the flag stays.</summary>
    public void DestroyAd() => Release(clearFlag: false);

    protected override void Free(BannerView held) => held.Destroy();

    /// <summary>A loaded ad sets the flag; a paid one is reported as <paramref name="paidAs"/>.</summary>
    protected BannerView Listen(BannerView view, AdType paidAs)
    {
        view.OnBannerAdLoaded += MarkAvailable;
        view.OnAdPaid += value => AdMobAds.ReportPaid(value, paidAs, view.GetResponseInfo());
        return view;
    }
}

/// <summary>
/// A full-screen unit (interstitial, rewarded, rewarded interstitial): each load asks for a new ad, a filled load
/// holds it and sets the flag, and the held ad is shown only while the library says it can be.
/// </summary>
public abstract class FullScreenAdController<TAd> : AdUnitController<TAd> where TAd : FullScreenAd
{
    readonly AdType _paidAs;
    readonly Action _loadAd;

    protected FullScreenAdController(string adUnitId, string testUnit, AdType paidAs) : base(adUnitId, testUnit)
    {
        _paidAs = paidAs;
        Network = MobileAds.Network;
        _loadAd = LoadAd;
        OnLoaded = Loaded;
        OnReward = _ => Network.ExecuteInUpdate(AdMobAds.GrantReward);
    }

    protected AdNetwork Network { get; }
    public TAd? HeldAd => Held;

    /// <summary>Frees or drops the held ad by the unit's rule, then asks for a new one with <see cref="OnLoaded"/>.</summary>
    public abstract void LoadAd();

    /// <summary>The answer to a load.</summary>
    protected Action<TAd?, LoadAdError?> OnLoaded { get; }

    /// <summary>A reward notification: the reward reaches the game on the main thread.</summary>
    protected Action<Reward> OnReward { get; }

    /// <summary>Loads again on the main thread (notifications come on the library's event thread).</summary>
    protected void LoadAgainOnMain() => Network.ExecuteInUpdate(_loadAd);

    /// <summary>The held ad when it can be shown now, else null.</summary>
    protected TAd? Showable => Held is { } ad && ad.CanShowAd() ? ad : null;

    /// <summary>What the unit does on the library's notifications of a newly loaded ad, besides reporting its pay.</summary>
    protected abstract void Listen(TAd ad);

    protected override void Free(TAd held) => held.Destroy();

    void Loaded(TAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null) return;
        Listen(ad);
        ad.OnAdPaid += value => AdMobAds.ReportPaid(value, _paidAs, ad.GetResponseInfo());
        // two loads in flight: the later ad wins, the earlier is freed
        Hold(ad, available: true);
    }
}
