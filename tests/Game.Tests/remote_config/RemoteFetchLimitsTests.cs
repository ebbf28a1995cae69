using System.Net;
using System.Net.Sockets;
using System.Text;
using Haulage.Engine;
using Haulage.Game.Tests.Ads;

namespace Haulage.Game.Tests.RemoteConfig;

/// <summary>A raw HTTP server on 127.0.0.1 that answers every connection by a given writer of the response.</summary>
sealed class RawServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/config";

    public RawServer(Func<Stream, CancellationToken, Task> respond)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            await ReadRequest(stream);
                            await respond(stream, _stop.Token);
                        }
                        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
                    }
                });
            }
        });
    }

    static async Task ReadRequest(Stream s)
    {
        var seen = new StringBuilder();
        var one = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one) == 1) seen.Append((char)one[0]);
    }

    public static Task Write(Stream s, string text) => s.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

/// <summary>Every way a fetch of the remote configuration can go wrong ends as a completed fetch with one log line.</summary>
public sealed class RemoteFetchLimitsTests
{
    static string Settings(string address, double timeout = 10) =>
        "{ \"remoteConfig\": { \"address\": \"" + address.Replace("\\", "\\\\") + "\", \"timeoutSeconds\": " + timeout + " } }";

    static string[] Lines(AdsFixture f) => f.Engine.Log.Lines.Where(l => l.Text.StartsWith("remote configuration: ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();

    /// <summary>Starts the game, waits for the fetch, and checks it completed with the defaults and one line.</summary>
    static string FetchFails(string settings)
    {
        using var f = AdsFixture.Start(settingsJson: settings, prepare: s => s.SetInt("FTGItimer", 1));
        Assert.Equal(1, f.Configs.AppliedCount);
        // the ad start-up that waits for the fetch ran
        Assert.Equal(1, f.Engine.Store.GetInt("AppOpenAdStart"));
        Assert.Equal(1, f.Manager.showInterAfter);
        return Assert.Single(Lines(f));
    }

    [Fact]
    public void An_endless_chunked_body_is_cut_at_the_cap_and_the_fetch_fails()
    {
        long sent = 0;
        using var server = new RawServer(async (s, stop) =>
        {
            await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
            var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
            await RawServer.Write(s, "1\r\n{\r\n");
            while (!stop.IsCancellationRequested) { await s.WriteAsync(chunk, stop); Interlocked.Add(ref sent, 0x10000); }
        });

        var line = FetchFails(Settings(server.Address));

        Assert.Contains("larger than 1 MiB", line);
        Assert.InRange(Interlocked.Read(ref sent), 1 << 20, 64 << 20);
    }

    [Fact]
    public void A_body_declared_larger_than_the_cap_is_not_read()
    {
        using var server = new RawServer(async (s, _) =>
            await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 104857600\r\n\r\n{"));
        Assert.Contains("larger than 1 MiB", FetchFails(Settings(server.Address)));
    }

    [Fact]
    public void A_configuration_file_past_the_cap_and_an_endless_device_both_fail_the_fetch()
    {
        var big = Path.Combine(Path.GetTempPath(), "haulage-rc-big-" + Guid.NewGuid().ToString("N") + ".json");
        using (var w = File.CreateText(big))
        {
            w.Write("{ \"pad\": \"");
            w.Write(new string('x', (1 << 20) + 10));
            w.Write("\" }");
        }
        try
        {
            Assert.Contains("larger than 1 MiB", FetchFails(Settings(big)));
            Assert.Contains("larger than 1 MiB", FetchFails(Settings("/dev/zero")));
        }
        finally { File.Delete(big); }
    }

    [Fact]
    public void A_configuration_file_that_never_answers_fails_the_fetch_at_the_timeout()
    {
        var pipe = Path.Combine(Path.GetTempPath(), "haulage-rc-pipe-" + Guid.NewGuid().ToString("N"));
        using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
        try
        {
            Assert.Contains("did not answer within 0.5 s", FetchFails(Settings(pipe, timeout: 0.5)));
        }
        finally
        {
            // a writer frees the reader that still waits on the pipe
            try { using var w = new FileStream(pipe, FileMode.Open, FileAccess.Write); } catch (IOException) { }
            File.Delete(pipe);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("data:application/json,{\"allAds_off\":true}", "data")]
    [InlineData("javascript:alert(1)", "javascript")]
    public void A_redirect_to_an_address_that_is_not_http_ends_the_fetch_with_a_line(string location, string scheme)
    {
        using var server = new RawServer(async (s, _) =>
            await RawServer.Write(s, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        var line = FetchFails(Settings(server.Address));
        Assert.Contains($"redirected to a {scheme}: address", line);
    }

    [Fact]
    public void A_redirect_to_another_http_address_is_followed()
    {
        using var target = new ConfigServer("{ \"showRewarded\": 3 }");
        using var server = new RawServer(async (s, _) =>
            await RawServer.Write(s, $"HTTP/1.1 301 Moved\r\nLocation: {target.Address}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address));
        Assert.Equal(3, f.Manager.showInterAfter);
        Assert.Empty(Lines(f));
    }

    [Fact]
    public void A_password_in_the_address_is_never_logged()
    {
        using var server = new RawServer(async (s, _) =>
            await RawServer.Write(s, "HTTP/1.1 500 Broken\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        var address = $"http://driver:hunter2secret@127.0.0.1:{server.Port}/config";

        var line = FetchFails(Settings(address));

        Assert.Contains($"http://127.0.0.1:{server.Port}/config answered 500", line);
        Assert.DoesNotContain("hunter2secret", line);
        Assert.DoesNotContain("driver", line);
    }
}
