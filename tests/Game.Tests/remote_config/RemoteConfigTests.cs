using System.Net;
using System.Net.Sockets;
using System.Text;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.RemoteConfig;
using Haulage.Game.Tests.Ads;

namespace Haulage.Game.Tests.RemoteConfig;

/// <summary>A small HTTP server on a free loopback port that answers every request with one body.</summary>
sealed class ConfigServer : IDisposable
{
    HttpListener _listener;
    readonly Task _loop;
    public volatile string Body;
    public volatile int Requests;
    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/config";

    public ConfigServer(string body)
    {
        Body = body;
        // a port found free can be taken by another test before the listener starts on it: try another
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { _listener.Close(); }
        }
        _loop = Task.Run(Serve);
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref Requests);
            var bytes = Encoding.UTF8.GetBytes(Body);
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

public sealed class RemoteConfigTests
{
    static string Settings(string address) => "{ \"remoteConfig\": { \"address\": \"" + address.Replace("\\", "\\\\") + "\" } }";

    static void AssertDefaults(KEPAdsManager m)
    {
        Assert.False(m.allAds_off);
        Assert.False(m.rect_banner);
        Assert.True(m.admob_banner);
        Assert.True(m.admob_inter);
        Assert.True(m.admob_reward);
        Assert.True(m.showadsEverySecond);
        Assert.False(m.ShowHighEcpm);
        Assert.True(m.CoolDownAds);
        Assert.False(m.CoolDownAdAfterAd);
        Assert.True(m.cp_on);
        Assert.True(m.showCustom_RewardAdOn);
        Assert.False(m.showCustom_InterAdForceOn);
        Assert.False(m.UpdateNotify);
        Assert.True(m.Allads_available4_newVersion);
        Assert.Equal(1, m.showInterAfter);
        Assert.Equal(12, m.showcustominterADTime);
        Assert.Equal(35, m.showcustomRewardAdTime);
        Assert.Equal(60, m.everysecondsTime);
        Assert.Equal("0.1", m.version);
        Assert.Equal(10, m.delaybwads);
        Assert.Equal(10f, m.CoolDownTime);
        Assert.False(m.ShowHighbannerEcpm);
    }

    [Theory]
    [InlineData("http")]
    [InlineData("none")]
    [InlineData("file")]
    public void An_empty_configuration_gives_the_ad_manager_every_default_and_starts_the_network_side(string source)
    {
        using var server = new ConfigServer("{}");
        var file = Path.Combine(Path.GetTempPath(), "haulage-rc-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{}");
        try
        {
            string? settings = source switch { "http" => Settings(server.Address), "file" => Settings(file), _ => null };
            // a second launch, so the construction cool-down (0) differs from the fetched default (10)
            using var f = AdsFixture.Start(settingsJson: settings, prepare: s => s.SetInt("FTGItimer", 1));
            AssertDefaults(f.Manager);
            Assert.Equal(1, f.Configs.AppliedCount);
            Assert.Equal(1, f.Engine.Store.GetInt("AppOpenAdStart"));
            if (source == "http") Assert.Equal(1, server.Requests);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Fetched_values_reach_the_ad_manager_under_their_remote_names()
    {
        using var server = new ConfigServer("""
            { "allAds_off": true, "unity_banner": true, "max_inter_available": false, "max_reward_available": true,
              "max_appopen_available": false, "max_banner_available": true, "showRewarded": 0, "priority_max": 45,
              "FirstTimeInstallADBreakTime": 30, "delaybwads": 20, "version": "2.3", "updateapp": true,
              "ShowCustomInterAdForceOn": true, "ShowCustomRewardAdTime": 40, "ppurl": "https://example.org/pp" }
            """);
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address));
        var m = f.Manager;
        Assert.True(m.allAds_off);
        Assert.True(m.rect_banner);
        Assert.False(m.showadsEverySecond);
        Assert.True(m.ShowHighEcpm);
        Assert.False(m.CoolDownAds);
        Assert.True(m.CoolDownAdAfterAd);
        Assert.Equal(0, m.showInterAfter);
        Assert.Equal(45, m.everysecondsTime);
        Assert.Equal(30f, m.CoolDownTime);
        Assert.Equal(20, m.delaybwads);
        Assert.Equal("2.3", m.version);
        Assert.True(m.UpdateNotify);
        Assert.True(m.showCustom_InterAdForceOn);
        Assert.Equal(40, m.showcustomRewardAdTime);
        // the privacy address stays the manager's own
        Assert.Equal("https://example.org/pp", f.Configs._appPrivacyURL);
        Assert.NotEqual("https://example.org/pp", m._appPrivacyURL);
        Assert.True(f.Adapter.LoadRectBannerAd);
    }

    [Fact]
    public void A_value_of_the_wrong_type_takes_its_default_with_a_log_line()
    {
        using var server = new ConfigServer("""{ "allAds_off": "yes", "showRewarded": "3", "priority_max": 12.5, "version": 2, "admob_banner": false }""");
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address));
        var m = f.Manager;
        Assert.False(m.allAds_off);
        Assert.Equal(1, m.showInterAfter);
        Assert.Equal(60, m.everysecondsTime);
        Assert.Equal("0.1", m.version);
        Assert.False(m.admob_banner);
        var lines = f.Engine.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("remote configuration: \"allAds_off\" must be true or false, got \"yes\"; using the default false", lines);
        Assert.Contains("remote configuration: \"showRewarded\" must be a whole number, got \"3\"; using the default 1", lines);
        Assert.Contains("remote configuration: \"priority_max\" must be a whole number, got 12.5; using the default 60", lines);
        Assert.Contains("remote configuration: \"version\" must be a text, got 2; using the default \"0.1\"", lines);
    }

    [Fact]
    public void Durations_counts_and_intervals_outside_their_range_are_held_to_it_with_one_line_each()
    {
        using var server = new ConfigServer("""{ "ShowCustomInterADTime": 2147483647, "ShowCustomRewardAdTime": 3600, "delaybwads": -5, "priority_max": 86400, "FirstTimeInstallADBreakTime": 30, "showRewarded": 1000000 }""");
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address));
        var m = f.Manager;
        Assert.Equal(60, m.showcustominterADTime);
        Assert.Equal(60, m.showcustomRewardAdTime);
        Assert.Equal(0, m.delaybwads);
        Assert.Equal(3600, m.everysecondsTime);
        Assert.Equal(30f, m.CoolDownTime);
        Assert.Equal(100, m.showInterAfter);
        var lines = f.Engine.Log.Lines.Select(l => l.Text).Where(t => t.Contains("must be from")).ToList();
        Assert.Equal(5, lines.Count);
        Assert.Contains("remote configuration: \"ShowCustomInterADTime\" must be from 0 to 60, got 2147483647; using 60", lines);
        Assert.Contains("remote configuration: \"delaybwads\" must be from 0 to 3600, got -5; using 0", lines);
    }

    [Theory]
    [InlineData("[1, 2, 3]", "is not a JSON object")]
    [InlineData("\"on\"", "is not a JSON object")]
    [InlineData("<html>maintenance</html>", "is not JSON")]
    public void A_body_that_is_not_a_json_object_counts_as_an_empty_configuration(string body, string said)
    {
        using var server = new ConfigServer(body);
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address), prepare: s => s.SetInt("FTGItimer", 1));
        AssertDefaults(f.Manager);
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("remote configuration: the body from ") && l.Text.Contains(said));
    }

    [Fact]
    public void An_unreachable_server_still_completes_the_fetch_with_the_defaults_and_the_game_goes_on()
    {
        var address = $"http://127.0.0.1:{ConfigServer.FreePort()}/config";
        using var f = AdsFixture.Start(settingsJson: Settings(address), prepare: s => s.SetInt("FTGItimer", 1));
        AssertDefaults(f.Manager);
        Assert.Contains(f.Engine.Log.Lines, l => l.Text.StartsWith("remote configuration: cannot fetch " + address));
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 30, "the menu scene");
    }

    [Fact]
    public void Offline_at_start_the_network_is_tested_every_five_seconds_and_the_fetch_follows_the_first_success()
    {
        using var server = new ConfigServer("""{ "showRewarded": 4 }""");
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address), reachability: NetworkReachability.NotReachable, waitForConfig: false);
        Assert.Equal(1, f.Configs.ReachabilityTests);
        f.Run(12);
        f.Engine.Device.Reachability = NetworkReachability.ViaCarrier;
        Assert.Equal(3, f.Configs.ReachabilityTests); // at 0, 5 and 10 s
        Assert.Equal(0, server.Requests);
        Assert.Equal(1, f.Manager.showInterAfter);
        Assert.Equal(0, f.Engine.Store.GetInt("AppOpenAdStart"));
        f.Run(2.9);
        Assert.Equal(3, f.Configs.ReachabilityTests);
        f.WaitForConfig();
        Assert.Equal(4, f.Configs.ReachabilityTests); // the test at 15 s found the network
        Assert.Equal(1, server.Requests);
        Assert.Equal(4, f.Manager.showInterAfter);
    }

    [Fact]
    public void Sign_in_keeps_one_installation_identifier_across_launches()
    {
        var store = new MemoryKeyValueStore();
        string first;
        using (var f = AdsFixture.Start(store: store))
        {
            first = f.Configs.Online!.PlayerId!;
            Assert.True(f.Configs.Online.IsSignedIn);
            Assert.Equal(32, first.Length);
        }
        using (var f = AdsFixture.Start(store: store))
            Assert.Equal(first, f.Configs.Online!.PlayerId);
    }

    [Theory]
    [InlineData("{ \"remoteConfig\": { \"adress\": \"http://127.0.0.1:1/\" } }", "remoteConfig.adress")]
    [InlineData("{ \"remoteConfig\": { \"address\": 5 } }", "remoteConfig.address")]
    [InlineData("{ \"remoteConfig\": { \"address\": \"ftp://127.0.0.1/config\" } }", "neither an http(s) address nor a file path")]
    public void A_faulty_remote_section_is_logged_and_leaves_the_defaults(string settings, string said)
    {
        using var f = AdsFixture.Start(settingsJson: settings, prepare: s => s.SetInt("FTGItimer", 1));
        AssertDefaults(f.Manager);
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("remote configuration: ") && l.Text.Contains(said));
    }

    [Fact]
    public void The_portrait_flag_of_the_scene_is_in_place_before_anything_else_runs()
    {
        var host = new HeadlessHost(new MemoryKeyValueStore());
        var o = host.Engine.CreateObject("Configs");
        o.SetActive(false);
        var rc = o.AddComponent<RemotelyConfigsAll>();
        rc.isPortraitGame = true;
        o.SetActive(true);
        Assert.True(KEPAdsManager.isPortrait);
        Assert.Equal(1, rc.ReachabilityTests);
    }

    [Fact]
    public void Without_an_ad_manager_a_completed_fetch_is_logged_and_changes_nothing()
    {
        var host = new HeadlessHost(new MemoryKeyValueStore());
        var rc = host.Engine.CreateObject("Configs").AddComponent<RemotelyConfigsAll>();
        for (int i = 0; i < 200 && rc.AppliedCount == 0; i++)
        {
            rc.Service?.LastFetch?.Wait(TimeSpan.FromSeconds(5));
            host.Step(1);
        }
        Assert.Equal(1, rc.AppliedCount);
        Assert.True(host.Engine.Log.Contains("remote configuration: no ad manager to apply the settings to"));
    }
}
