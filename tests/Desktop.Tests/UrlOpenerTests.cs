/*
 * Tries UrlOpener.Open on accepted and refused addresses, and with launchers that start, end in
 * failure, are absent or throw. The launcher is either a delegate, which takes the place of a
 * process, or the path of a program to run. Each test builds its own opener and log, so nothing
 * carries over between them.
 */
using Haulage.Engine;

namespace Haulage.Desktop.Tests;

/// <summary>Which addresses the game may open: web and store links only, handed over without a shell.</summary>
public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("market://details?id=com.haulage.trucktransport", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("", false)]
    [InlineData("--version", false)]
    public void Only_web_and_store_links_are_opened(string url, bool opened)
    {
        var log = new Log();
        var launched = new List<string>();
        var opener = new UrlOpener(log, u => { launched.Add(u); return true; });

        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? new[] { url } : [], launched.ToArray());
        if (!opened) Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("refused"));
    }

    [Theory]
    [InlineData("/bin/true", false)]
    [InlineData("/bin/false", true)] // as xdg-open ends when no browser or handler is found
    public async Task An_opener_that_ends_in_failure_is_told_back_after_it_started(string program, bool told)
    {
        var failed = new TaskCompletionSource<string>();
        var opener = new UrlOpener(new Log(), failedLater: u => failed.TrySetResult(u), opener: program);

        // True even for /bin/false: the result tells only that the program started, and its
        // failure comes later through failedLater.
        Assert.True(opener.Open("https://example.com/privacy"));
        // A failure ends the wait at once, with 20 s as the limit; silence can only be shown by
        // sitting out the 2 s.
        var first = await Task.WhenAny(failed.Task, Task.Delay(TimeSpan.FromSeconds(told ? 20 : 2)));
        Assert.Equal(told, first == failed.Task);
        if (told) Assert.Equal("https://example.com/privacy", await failed.Task);
    }

    [Fact]
    public void No_opener_on_the_machine_opens_nothing()
    {
        var opener = new UrlOpener(new Log(), opener: "/nonexistent/xdg-open");
        Assert.False(opener.Open("https://example.com"));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        var log = new Log();
        var opener = new UrlOpener(log, _ => throw new System.ComponentModel.Win32Exception("xdg-open not found"));
        Assert.False(opener.Open("https://example.com"));
        Assert.Contains(log.Lines, l => l.Text.Contains("xdg-open not found"));
    }
}
