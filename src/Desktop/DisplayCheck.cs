using System.Runtime.InteropServices;

namespace Haulage.Desktop;

/// <summary>
/// Raylib's window opening takes the process down when there is no display, so the host asks first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened, else why not (one line).</summary>
    public static string? Problem(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // Raylib's window layer speaks X11; a Wayland session normally offers Xwayland through DISPLAY.
            return string.IsNullOrEmpty(wayland)
                ? "DISPLAY is not set"
                : $"DISPLAY is not set (Wayland display {wayland} needs Xwayland)";
        }
        try
        {
            // a busy X server can turn a connection away for a moment (many clients starting at once): ask again
            // a few times before calling the display missing
            for (int attempt = 0; ; attempt++)
            {
                var handle = XOpenDisplay(display);
                if (handle != IntPtr.Zero) { XCloseDisplay(handle); break; }
                if (attempt == 4) return $"cannot open display {display}";
                Thread.Sleep(200);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no Xlib to ask: let the window try
        }
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
