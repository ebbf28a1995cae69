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

    /// <summary>Addresses the game asked to open, opened or not.</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>The host's opener: true when it took the address. A device without one opens nothing.</summary>
    public Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Asks the device to open an address; true when its opener took it, else <see cref="UrlNotOpened"/> is raised.</summary>
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        bool opened = UrlOpener?.Invoke(url) ?? false;
        if (!opened) UrlNotOpened?.Invoke(url);
        return opened;
    }

    /// <summary>An address that nothing opened: refused, no opener, or an opener that failed afterwards.</summary>
    public event Action<string>? UrlNotOpened;

    /// <summary>The host's opener failed after it took the address; raised on the main thread.</summary>
    public void NotifyUrlNotOpened(string url) => UrlNotOpened?.Invoke(url);

    /// <summary>The text last put on the clipboard.</summary>
    public string? Clipboard { get; private set; }
    /// <summary>The host's clipboard; without one the text stays here alone.</summary>
    public Action<string>? ClipboardWriter { get; set; }

    public void CopyToClipboard(string text)
    {
        Clipboard = text;
        ClipboardWriter?.Invoke(text);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The window gained (true) or lost (false) the input focus; raised by the host.</summary>
    public event Action<bool>? FocusChanged;

    public void NotifyFocus(bool focused) => FocusChanged?.Invoke(focused);
}
