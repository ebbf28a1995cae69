using System.Collections.Concurrent;
using Haulage.Engine;

namespace Haulage.Game.Ads.Network;

/// <summary>
/// The simulated ad network of one engine: it fills load requests after their latency with the format's fill
/// rate, pays impressions at the format's eCPM, draws what it shows on its own overlay canvas and raises every
/// notification on its event thread, a thread-pool thread that is never the main thread. Work that must touch
/// the game goes through <see cref="ExecuteInUpdate"/>, the main-thread executor.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    readonly object _randomGate = new();
    readonly Random _random;
    readonly ConcurrentQueue<Action> _events = new();
    readonly Action<bool> _onFocus;
    int _draining;
    int _outstanding;
    long _responses;
    AdOverlay? _overlay;
    volatile FullScreenAd? _showing;

    public AdNetwork(GameEngine engine, AdNetworkSettings settings, AdClock? clock = null)
    {
        Engine = engine;
        Settings = settings;
        Clock = clock ?? new EngineAdClock(engine);
        _random = new Random(settings.Seed ?? engine.Random.Seed);
        _onFocus = OnFocus;
        engine.Device.FocusChanged += _onFocus;
    }

    public GameEngine Engine { get; }
    public AdNetworkSettings Settings { get; }
    public AdClock Clock { get; }

    public bool Initialized { get; internal set; }
    /// <summary>The option that pauses the app under full-screen ads on iOS; kept, no effect on the desktop.</summary>
    public bool PauseOnBackground { get; internal set; }

    /// <summary>The consent library's status for this run.</summary>
    public ConsentStatus Consent { get; internal set; } = ConsentStatus.Unknown;

    /// <summary>An error the consent library reports instead of updating, or none (tests).</summary>
    public FormError? ConsentUpdateError { get; set; }
    /// <summary>An error the consent library reports instead of loading a form, or none (tests).</summary>
    public FormError? ConsentLoadError { get; set; }

    /// <summary>Notifications and timers not yet finished (load latencies count while the clock is real).</summary>
    public int Outstanding => Volatile.Read(ref _outstanding);

    /// <summary>The full-screen ad on screen, or none.</summary>
    public FullScreenAd? Showing => _showing;

    // what the network has done, for tests and the log
    int _loads, _fills, _impressions, _clicks;
    public int Loads => Volatile.Read(ref _loads);
    public int Fills => Volatile.Read(ref _fills);
    public int Impressions => Volatile.Read(ref _impressions);
    public int Clicks => Volatile.Read(ref _clicks);

    readonly ConcurrentQueue<string> _requested = new();

    /// <summary>Unit identifiers of every load request, oldest first.</summary>
    public string[] RequestedUnits => _requested.ToArray();

    /// <summary>Raised on the event thread when the window loses (Background) or regains (Foreground) the focus.</summary>
    public event Action<AppState>? AppStateChanged;

    // ---- threads ------------------------------------------------------------------------

    /// <summary>Runs an action on the main thread during the next frame.</summary>
    public void ExecuteInUpdate(Action action) => Engine.Executor.Post(action);

    /// <summary>Runs an action on the main thread: now when called there, else during the next frame.</summary>
    internal void OnMain(Action action)
    {
        if (Engine.Executor.IsMainThread) action();
        else Engine.Executor.Post(action);
    }

    /// <summary>Raises a notification on the event thread; notifications keep the order they were raised in.</summary>
    internal void Raise(Action notification)
    {
        Interlocked.Increment(ref _outstanding);
        _events.Enqueue(notification);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static n => n.DrainEvents(), this, preferLocal: false);
    }

    void DrainEvents()
    {
        // handlers reach the game's static references: they belong to this network's engine
        using var scope = Engine.Enter();
        while (true)
        {
            while (_events.TryDequeue(out var n))
            {
                try { n(); }
                catch (Exception e) { Engine.Log.Error("ad network: a notification handler failed: " + e); }
                finally { Interlocked.Decrement(ref _outstanding); }
            }
            Volatile.Write(ref _draining, 0);
            if (_events.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }

    /// <summary>Raises a notification after a delay of real time (or of the manual clock).</summary>
    internal void After(double seconds, Action notification)
    {
        if (seconds <= 0)
        {
            Raise(notification);
            return;
        }
        var delay = TimeSpan.FromSeconds(seconds);
        if (Clock.IsManual)
        {
            Clock.Schedule(delay, () => Raise(notification));
            return;
        }
        Interlocked.Increment(ref _outstanding);
        Clock.Schedule(delay, () =>
        {
            Raise(notification);
            Interlocked.Decrement(ref _outstanding);
        });
    }

    /// <summary>Waits until no notification is queued or running and no latency is pending.</summary>
    public bool WaitForIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => Outstanding == 0, timeout);

    // ---- serving ------------------------------------------------------------------------

    internal double NextDouble()
    {
        lock (_randomGate) return _random.NextDouble();
    }

    /// <summary>
    /// Answers a load after the format's latency, on the event thread: a response when it fills, else an error.
    /// An empty unit identifier or no network is an error whatever the fill rate.
    /// </summary>
    internal void Fill(AdFormat format, string adUnitId, AdRequest? request, Action<ResponseInfo?, LoadAdError?> result)
    {
        Interlocked.Increment(ref _loads);
        _requested.Enqueue(adUnitId);
        while (_requested.Count > 4096) _requested.TryDequeue(out _);
        var s = Settings[format];
        After(s.LatencySeconds, () =>
        {
            if (string.IsNullOrWhiteSpace(adUnitId))
            {
                result(null, new LoadAdError(LoadAdError.InvalidRequest, "Invalid ad unit ID."));
                return;
            }
            if (Engine.Device.Reachability == NetworkReachability.NotReachable)
            {
                result(null, new LoadAdError(LoadAdError.NetworkError, "Network error."));
                return;
            }
            if (NextDouble() >= s.FillRate)
            {
                result(null, new LoadAdError(LoadAdError.NoFill, "No fill."));
                return;
            }
            Interlocked.Increment(ref _fills);
            long n = Interlocked.Increment(ref _responses);
            result(new ResponseInfo("sim-" + n, new AdapterResponseInfo
            {
                AdSourceName = "Simulated Ad Network",
                AdSourceId = "sim-network",
                AdSourceInstanceId = adUnitId,
                AdSourceInstanceName = FormatName(format),
                LatencyMillis = (long)(s.LatencySeconds * 1000),
            }), null);
        });
    }

    /// <summary>Draws whether a show fails.</summary>
    internal bool ShowFails(AdFormat format)
    {
        var rate = Settings[format].ShowFailureRate;
        return rate > 0 && NextDouble() < rate;
    }

    /// <summary>The paid value of one impression of a format.</summary>
    internal AdValue ValueOf(AdFormat format) => new()
    {
        Value = Settings[format].MicrosPerImpression,
        CurrencyCode = "USD",
        Precision = AdValue.PrecisionType.Estimated,
    };

    internal void CountImpression() => Interlocked.Increment(ref _impressions);
    internal void CountClick() => Interlocked.Increment(ref _clicks);

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Banner => "Banner",
        AdFormat.MediumRectangle => "Medium rectangle",
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        _ => "App open",
    };

    // ---- the screen ---------------------------------------------------------------------

    /// <summary>The overlay canvas; main thread only.</summary>
    internal AdOverlay Overlay
    {
        get
        {
            if (_overlay == null || _overlay.Object.IsDestroyed) _overlay = AdOverlay.Create(this);
            return _overlay;
        }
    }

    /// <summary>The overlay when it exists (tests).</summary>
    public AdOverlay? CurrentOverlay => _overlay is { Object.IsDestroyed: false } o ? o : null;

    /// <summary>Claims the screen for a full-screen ad; false when another one is on it.</summary>
    internal bool TryClaimScreen(FullScreenAd ad) =>
        Interlocked.CompareExchange(ref _showing, ad, null) == null;

    internal void ReleaseScreen(FullScreenAd ad) => Interlocked.CompareExchange(ref _showing, null, ad);

    // what keeps the game standing still: a full-screen ad, the game's own loading panel before one
    readonly HashSet<object> _timeHolders = new();

    /// <summary>
    /// Game time stands still while anything holds it, as on a phone behind an ad; real time runs on.
    /// Main thread only.
    /// </summary>
    public void HoldGameTime(object holder, bool hold)
    {
        if (hold) _timeHolders.Add(holder);
        else _timeHolders.Remove(holder);
        Engine.Clock.Suspended = _timeHolders.Count > 0;
    }

    // ---- application state --------------------------------------------------------------

    void OnFocus(bool focused)
    {
        var state = focused ? AppState.Foreground : AppState.Background;
        Raise(() => AppStateChanged?.Invoke(state));
    }

    public void Dispose() => Engine.Device.FocusChanged -= _onFocus;
}

/// <summary>The library's entry points, as the game reaches them: the network of the game running on this thread.</summary>
public static class MobileAds
{
    public static AdNetwork Network =>
        AdNetworkSource.Of(GameEngine.Current ?? throw new InvalidOperationException("no engine is running on this thread")).Network;

    /// <summary>Starts the library; the report arrives on the event thread.</summary>
    public static void Initialize(Action<InitializationStatus>? completed)
    {
        var n = Network;
        n.Initialized = true;
        if (completed != null) n.Raise(() => completed(new InitializationStatus()));
    }

    public static void SetiOSAppPauseOnBackground(bool pause) => Network.PauseOnBackground = pause;
}

/// <summary>The library's main-thread executor: runs actions on the main thread during the next frame.</summary>
public static class MobileAdsEventExecutor
{
    public static void ExecuteInUpdate(Action action) => MobileAds.Network.ExecuteInUpdate(action);
}

/// <summary>Application-state notifications (focus lost: Background, regained: Foreground), raised on the event thread.</summary>
public static class AppStateEventNotifier
{
    public static event Action<AppState> AppStateChanged
    {
        add => MobileAds.Network.AppStateChanged += value;
        remove => MobileAds.Network.AppStateChanged -= value;
    }
}
