namespace Haulage.Game.Ads.Network;

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>The unit formats the network serves.</summary>
public enum AdFormat
{
    Banner,
    MediumRectangle,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>Application state reported by <see cref="AppStateEventNotifier"/>.</summary>
public enum AppState
{
    Background = 0,
    Foreground = 1,
}

/// <summary>
/// Size of a banner view in canvas units of the 1280×720 reference. The standard banner is a 728×90 strip
/// (the landscape leaderboard), the medium rectangle 300×250; an adaptive banner at <see cref="FullWidth"/>
/// spans the whole screen width.
/// </summary>
public sealed class AdSize
{
    /// <summary>Width value asking for the full width of the screen.</summary>
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(728, 90);
    public static readonly AdSize MediumRectangle = new(300, 250);

    public int Width { get; }
    public int Height { get; }
    public bool IsFullWidth => Width == FullWidth;
    public bool IsAdaptive { get; }

    public AdSize(int width, int height) : this(width, height, false) { }

    AdSize(int width, int height, bool adaptive)
    {
        Width = width;
        Height = height;
        IsAdaptive = adaptive;
    }

    /// <summary>The anchored adaptive banner for the current orientation at a width (or <see cref="FullWidth"/>).</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        new(width <= 0 ? FullWidth : width, 90, true);

    public override string ToString() => IsFullWidth ? "full-width x " + Height : Width + "x" + Height;
}

/// <summary>An ad request; network extras ride along as text pairs ("collapsible" = "top").</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>What an ad earned for one impression.</summary>
public sealed class AdValue
{
    public enum PrecisionType
    {
        Unknown = 0,
        Estimated = 1,
        PublisherProvided = 2,
        Precise = 3,
    }

    /// <summary>The amount in micro-units of the currency (1 USD = 1,000,000).</summary>
    public long Value { get; init; }
    public string CurrencyCode { get; init; } = "USD";
    public PrecisionType Precision { get; init; } = PrecisionType.Estimated;

    public override string ToString() => Value + " micro " + CurrencyCode;
}

/// <summary>The reward of a rewarded format.</summary>
public sealed class Reward
{
    public string Type { get; init; } = "coins";
    public double Amount { get; init; } = 1;
}

/// <summary>Why a show did not happen.</summary>
public class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }
    public string GetMessage() => Message;
    public int GetCode() => Code;
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>Why a load did not fill.</summary>
public sealed class LoadAdError : AdError
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public LoadAdError(int code, string message) : base(code, message) { }
}

/// <summary>The ad source that served an ad.</summary>
public sealed class AdapterResponseInfo
{
    public string AdSourceName { get; init; } = "";
    public string AdSourceId { get; init; } = "";
    public string AdSourceInstanceId { get; init; } = "";
    public string AdSourceInstanceName { get; init; } = "";
    public long LatencyMillis { get; init; }
}

/// <summary>What came back with a filled ad.</summary>
public sealed class ResponseInfo
{
    readonly AdapterResponseInfo? _loaded;

    public ResponseInfo(string responseId, AdapterResponseInfo? loaded)
    {
        ResponseId = responseId;
        _loaded = loaded;
    }

    public string ResponseId { get; }
    public string GetResponseId() => ResponseId;
    public AdapterResponseInfo? GetLoadedAdapterResponseInfo() => _loaded;
}

/// <summary>The library's initialisation report.</summary>
public sealed class InitializationStatus
{
    public IReadOnlyDictionary<string, string> AdapterStatusMap { get; init; } = new Dictionary<string, string>();
}
