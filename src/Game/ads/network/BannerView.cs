namespace Haulage.Game.Ads.Network;

/// <summary>
/// A banner or medium-rectangle view. It is visible unless hidden: once an ad has loaded it is drawn at its
/// position until <see cref="Hide"/>; the first display after each load records the impression and pays it.
/// Safe to call from any thread; the drawing itself happens on the main thread.
/// </summary>
public sealed class BannerView
{
    readonly AdNetwork _network;
    readonly object _gate = new();
    readonly Action _sync;
    ResponseInfo? _response;
    bool _loaded, _hidden, _destroyed, _displayedSinceLoad;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _network = MobileAds.Network;
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
        Format = size.Width == AdSize.MediumRectangle.Width && size.Height == AdSize.MediumRectangle.Height
            ? AdFormat.MediumRectangle
            : AdFormat.Banner;
        _sync = () => _network.Overlay.SyncBanner(this);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdFormat Format { get; }
    public AdNetwork Network => _network;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    /// <summary>An ad has loaded into the view.</summary>
    public bool IsLoaded { get { lock (_gate) return _loaded; } }
    public bool IsHidden { get { lock (_gate) return _hidden; } }
    public bool IsDestroyed { get { lock (_gate) return _destroyed; } }

    /// <summary>What a player would see: loaded, not hidden, not destroyed.</summary>
    public bool ShouldDraw { get { lock (_gate) return _loaded && !_hidden && !_destroyed; } }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LastRequest = request;
        _network.Fill(Format, AdUnitId, request, (response, error) =>
        {
            if (IsDestroyed) return;
            if (error != null || response == null)
            {
                OnBannerAdLoadFailed?.Invoke(error ?? new LoadAdError(LoadAdError.InternalError, "Internal error."));
                return;
            }
            lock (_gate)
            {
                _response = response;
                _loaded = true;
                _displayedSinceLoad = false;
            }
            _network.OnMain(_sync);
            OnBannerAdLoaded?.Invoke();
        });
    }

    /// <summary>The request of the latest load (what went to the network, extras included).</summary>
    public AdRequest? LastRequest { get; private set; }

    public void Show()
    {
        lock (_gate) _hidden = false;
        _network.OnMain(_sync);
    }

    public void Hide()
    {
        lock (_gate) _hidden = true;
        _network.OnMain(_sync);
    }

    public void Destroy()
    {
        lock (_gate) _destroyed = true;
        _network.OnMain(_sync);
    }

    public ResponseInfo? GetResponseInfo()
    {
        lock (_gate) return _response;
    }

    /// <summary>The overlay drew the view; the first display after a load is an impression.</summary>
    internal void Displayed()
    {
        lock (_gate)
        {
            if (_displayedSinceLoad) return;
            _displayedSinceLoad = true;
        }
        _network.CountImpression();
        var value = _network.ValueOf(Format);
        _network.Raise(() =>
        {
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    internal void Clicked()
    {
        _network.CountClick();
        // a tap opens the advertiser's page over the game and comes back
        _network.Raise(() =>
        {
            OnAdClicked?.Invoke();
            OnAdFullScreenContentOpened?.Invoke();
            OnAdFullScreenContentClosed?.Invoke();
        });
    }
}
