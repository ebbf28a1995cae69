using System.Numerics;
using Haulage.Engine;
using static Haulage.Engine.Build;

namespace Haulage.Game.Ads.Network;

/// <summary>
/// What the network draws over the game, on a canvas of its own above every screen of the game: banner strips
/// and medium rectangles at their positions, one full-screen ad at a time with its name, a real-time countdown
/// and a close button, and the consent form. Full-screen panels catch every touch, so nothing behind them
/// reacts. Main thread only.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int CanvasSortOrder = 30000;
    const string TestUnitPrefix = "ca-app-pub-3940256099942544/";

    static readonly Vector4 BannerColor = new(0.93f, 0.95f, 0.98f, 1f);
    static readonly Vector4 RectColor = new(0.86f, 0.9f, 0.97f, 1f);
    static readonly Vector4 AdTextColor = new(0.1f, 0.12f, 0.2f, 1f);
    static readonly Vector4 ScreenColor = new(0.05f, 0.06f, 0.1f, 0.97f);
    static readonly Vector4 CloseColor = new(0.85f, 0.2f, 0.2f, 1f);
    static readonly Vector4 ChoiceColor = new(0.16f, 0.42f, 0.78f, 1f);

    readonly Dictionary<BannerView, SceneObject> _banners = new();

    // the full-screen ad on screen
    FullScreenAd? _ad;
    SceneObject? _panel;
    double _remaining;
    int _shownSecond;
    string[] _countdownTexts = Array.Empty<string>();
    string _doneText = "";
    SceneObject? _consent;

    /// <summary>The network this overlay draws for.</summary>
    public AdNetwork Network { get; private set; } = null!;

    public UiText? Title { get; private set; }
    public UiText? Countdown { get; private set; }
    public UiButton? CloseButton { get; private set; }

    /// <summary>The full-screen ad on screen, or none.</summary>
    public FullScreenAd? Current => _ad;

    /// <summary>The full-screen panel on screen, or none.</summary>
    public SceneObject? FullScreenPanel => _panel;

    /// <summary>The consent form on screen, or none.</summary>
    public SceneObject? ConsentPanel => _consent;

    /// <summary>The drawn strip of a banner view, or none.</summary>
    public SceneObject? StripOf(BannerView view) => _banners.TryGetValue(view, out var o) ? o : null;

    /// <summary>Every banner view drawn now.</summary>
    public List<BannerView> VisibleBanners()
    {
        var list = new List<BannerView>();
        foreach (var (v, o) in _banners) if (o.ActiveSelf) list.Add(v);
        return list;
    }

    internal static AdOverlay Create(AdNetwork network)
    {
        var root = Canvas(network.Engine, "AdNetworkOverlay", sortOrder: CanvasSortOrder);
        root.DontDestroyOnLoad = true;
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Network = network;
        return overlay;
    }

    // ---- banners ---------------------------------------------------------------------------

    internal void SyncBanner(BannerView view)
    {
        _banners.TryGetValue(view, out var strip);
        if (view.IsDestroyed)
        {
            if (strip != null)
            {
                strip.Destroy();
                _banners.Remove(view);
            }
            return;
        }
        bool draw = view.ShouldDraw;
        if (strip == null)
        {
            if (!draw) return;
            strip = MakeStrip(view);
            _banners[view] = strip;
        }
        if (strip.ActiveSelf != draw) strip.SetActive(draw);
        if (draw) view.Displayed();
    }

    SceneObject MakeStrip(BannerView view)
    {
        bool rect = view.Format == AdFormat.MediumRectangle;
        var label = (IsTest(view.AdUnitId) ? "Test Ad · " : "Ad · ") + (rect ? "300x250" : "Banner " + view.Size);
        var strip = Button(Object, rect ? "MediumRectangleAd" : "BannerAd", label, color: rect ? RectColor : BannerColor,
            onClick: view.Clicked, labelSize: rect ? 24 : 22, labelColor: AdTextColor).Object;
        Place(strip.GetComponent<UiRect>()!, view.Size, view.Position);
        return strip;
    }

    /// <summary>Anchors a view at its screen position; a full-width size spans the canvas.</summary>
    internal static void Place(UiRect r, AdSize size, AdPosition position)
    {
        var anchor = position switch
        {
            AdPosition.Top => new Vector2(0.5f, 0f),
            AdPosition.Bottom => new Vector2(0.5f, 1f),
            AdPosition.TopLeft => new Vector2(0f, 0f),
            AdPosition.TopRight => new Vector2(1f, 0f),
            AdPosition.BottomLeft => new Vector2(0f, 1f),
            AdPosition.BottomRight => new Vector2(1f, 1f),
            _ => new Vector2(0.5f, 0.5f),
        };
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = Vector2.Zero;
        if (size.IsFullWidth)
        {
            r.AnchorMin = new Vector2(0f, anchor.Y);
            r.AnchorMax = new Vector2(1f, anchor.Y);
            r.SizeDelta = new Vector2(0, size.Height);
        }
        else r.SizeDelta = new Vector2(size.Width, size.Height);
    }

    // ---- full-screen ads -------------------------------------------------------------------

    internal void Present(FullScreenAd ad)
    {
        _ad = ad;
        _remaining = Math.Max(0, ad.CountdownSeconds);
        int seconds = (int)Math.Ceiling(_remaining);
        _shownSecond = seconds;
        // every text the countdown will show is made now, not while it runs
        _countdownTexts = new string[seconds + 1];
        for (int i = 1; i <= seconds; i++)
            _countdownTexts[i] = ad.IsRewardedFormat ? $"Reward in {i} s" : $"Ad · {i} s";
        _doneText = ad.IsRewardedFormat ? "Reward earned. Close the ad to collect it." : "You can close the ad now.";

        // as on a phone, the game stands still behind a full-screen ad
        Network.HoldGameTime(this, true);
        var panel = Panel(Object, "FullScreenAd", color: ScreenColor);
        panel.AddComponent<UiButton>().onClick.AddListener(ad.Clicked);
        _panel = panel;

        Title = Text(panel, "Title", (IsTest(ad.AdUnitId) ? "Test Ad · " : "") + AdNetwork.FormatName(ad.Format) + " ad",
            anchor: new Vector2(0.5f, 0.4f), size: new Vector2(900, 80), fontSize: 48);
        Countdown = Text(panel, "Countdown", seconds > 0 ? _countdownTexts[seconds] : _doneText,
            anchor: new Vector2(0.5f, 0.55f), size: new Vector2(900, 60), fontSize: 30);

        CloseButton = Button(panel, "Close", "X", anchor: new Vector2(1f, 0f), pivot: new Vector2(1f, 0f), position: new Vector2(-24, 24),
            size: new Vector2(72, 72), color: CloseColor, onClick: Close, labelSize: 40);
    }

    /// <summary>What the close button does: the ad leaves the screen, with its reward only if the countdown ended.</summary>
    public void Close()
    {
        var ad = _ad;
        if (ad == null) return;
        _ad = null;
        Network.HoldGameTime(this, false);
        _panel?.Destroy();
        _panel = null;
        Title = Countdown = null;
        CloseButton = null;
        ad.Closed();
    }

    // ---- consent form ----------------------------------------------------------------------

    internal bool PresentConsent(Action chosen)
    {
        if (_consent != null) return false;
        var panel = Panel(Object, "ConsentForm", color: ScreenColor);
        _consent = panel;
        Text(panel, "Question", "This game and its ad partners would like to use your data to show personalised ads.",
            anchor: new Vector2(0.5f, 0.4f), size: new Vector2(1000, 120), fontSize: 30);
        ConsentButton(panel, "Consent", new Vector2(0.4f, 0.6f), chosen);
        ConsentButton(panel, "Do not consent", new Vector2(0.6f, 0.6f), chosen);
        return true;
    }

    void ConsentButton(SceneObject panel, string label, Vector2 anchor, Action chosen) =>
        Button(panel, label, label, anchor: anchor, size: new Vector2(260, 70), color: ChoiceColor, labelSize: 26, onClick: () =>
        {
            _consent?.Destroy();
            _consent = null;
            chosen();
        });

    // ---- the countdown ---------------------------------------------------------------------

    protected override void Update()
    {
        var ad = _ad;
        if (ad == null || _remaining < 0) return;
        _remaining -= Clock.UnscaledDeltaTime;
        if (_remaining <= 0)
        {
            _remaining = -1;
            if (Countdown != null) Countdown.Text = _doneText;
            ad.CountdownFinished();
            return;
        }
        int second = (int)Math.Ceiling(_remaining);
        if (second != _shownSecond && second < _countdownTexts.Length)
        {
            _shownSecond = second;
            if (Countdown != null) Countdown.Text = _countdownTexts[second];
        }
    }

    protected override void OnDestroy()
    {
        // the screen must not stay claimed by an ad nobody can close
        if (_ad != null) Close();
    }

    static bool IsTest(string adUnitId) => adUnitId.StartsWith(TestUnitPrefix, StringComparison.Ordinal);
}
