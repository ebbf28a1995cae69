using System.Diagnostics;
using Haulage.Engine;

namespace Haulage.Desktop;

/// <summary>
/// Opens web and store links with the desktop's opener, never through a shell. Whether an address was opened is
/// told back: at once when it is refused or no opener starts, later when the opener ends in failure (xdg-open
/// with no browser or no handler for market: links exits non-zero within moments).
/// </summary>
public sealed class UrlOpener
{
    readonly Log _log;
    readonly Func<string, bool> _launch;
    readonly Action<string>? _failedLater;
    readonly string _opener;

    /// <param name="launch">Starts the opener for an accepted address; the default runs <paramref name="opener"/>.</param>
    /// <param name="failedLater">Told, on the opener's own thread, of an address whose opener ended in failure.</param>
    /// <param name="opener">The program the default launch runs with the address as its one argument.</param>
    public UrlOpener(Log log, Func<string, bool>? launch = null, Action<string>? failedLater = null, string opener = "xdg-open")
    {
        _log = log;
        _launch = launch ?? Launch;
        _failedLater = failedLater;
        _opener = opener;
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

    bool Launch(string url)
    {
        var psi = new ProcessStartInfo(_opener)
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
        p.Exited += (s, _) =>
        {
            var done = (Process)s!;
            int code = done.ExitCode;
            done.Dispose();
            if (code == 0) return;
            _log.Warning($"open address: {_opener} could not open {url} (exit code {code})");
            _failedLater?.Invoke(url);
        };
        // after the handler, so an opener that is already done still reports
        p.EnableRaisingEvents = true;
        return true;
    }
}
