namespace Haulage.Engine;

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalArea }

/// <summary>Facts about the device the game runs on. Every one can be set by tests and command-line options.</summary>
public sealed class DeviceFacts
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalArea;
    public int TotalMemoryMb { get; set; } = 8192;
    public string AppVersion { get; set; } = "1.0";
    public string PackageId { get; set; } = "com.haulage.trucktransport";
    public int SleepTimeout { get; set; } = -2;
    public bool DebugOverlay { get; set; }
    public bool QuitRequested { get; private set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Addresses the host opened (or refused); the host installs the real opener.</summary>
    public List<string> OpenedUrls { get; } = new();
    public Func<string, bool>? UrlOpener { get; set; }

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The window gained (true) or lost (false) the input focus; raised by the host.</summary>
    public event Action<bool>? FocusChanged;

    public void NotifyFocus(bool focused) => FocusChanged?.Invoke(focused);
}
