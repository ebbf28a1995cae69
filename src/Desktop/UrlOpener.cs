using System.Diagnostics;
using Haulage.Engine;

namespace Haulage.Desktop;

/// <summary>Opens web and store links with the desktop's opener, never through a shell.</summary>
public sealed class UrlOpener
{
    readonly Log _log;
    readonly Func<string, bool> _launch;

    /// <param name="launch">Starts the opener for an accepted address; the default runs xdg-open.</param>
    public UrlOpener(Log log, Func<string, bool>? launch = null)
    {
        _log = log;
        _launch = launch ?? LaunchXdgOpen;
    }

    /// <summary>Only absolute http, https and market addresses, free of control characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (var ch in url) if (char.IsControl(ch) || ch == ' ') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "market"
               && (uri.Scheme == "market" || !string.IsNullOrEmpty(uri.Host));
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.Warning($"open address: refused \"{url}\": only http, https and market links are opened");
            return false;
        }
        try
        {
            if (_launch(url)) return true;
            _log.Warning($"open address: could not open {url}");
        }
        catch (Exception e)
        {
            _log.Warning($"open address: could not open {url}: {e.Message}");
        }
        return false;
    }

    static bool LaunchXdgOpen(string url)
    {
        var psi = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // a separate argument: the address is never parsed by a shell
        psi.ArgumentList.Add(url);
        var p = Process.Start(psi);
        if (p == null) return false;
        // drain and forget; the opener lives on its own
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.EnableRaisingEvents = true;
        p.Exited += static (s, _) => ((Process)s!).Dispose();
        return true;
    }
}
