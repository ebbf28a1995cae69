using System.Globalization;
using System.Text.Json;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Services;

namespace Haulage.Game.RemoteConfig;

/// <summary>The settings file's "remoteConfig" section: where the configuration is fetched from.</summary>
public sealed class RemoteConfigSettings
{
    public const string SectionName = "remoteConfig";
    public const double DefaultTimeoutSeconds = 10;

    /// <summary>An http(s) address, a file:// address or a file path; none means an empty configuration.</summary>
    public string? Address { get; init; }
    public double TimeoutSeconds { get; init; } = DefaultTimeoutSeconds;

    /// <summary>
    /// Reads the section of the settings; with no address there, <paramref name="fallbackAddress"/> (the host's
    /// own configuration) is fetched. A faulty section is logged and treated as absent: the remote configuration
    /// never stops the game.
    /// </summary>
    public static RemoteConfigSettings From(GameSettings settings, Log log, string? fallbackAddress = null)
    {
        var fallback = string.IsNullOrWhiteSpace(fallbackAddress) ? null : fallbackAddress.Trim();
        try
        {
            var section = settings.Section(SectionName);
            if (section == null) return new RemoteConfigSettings { Address = fallback };
            section.CheckFields("address", "timeoutSeconds");
            var address = section.Has("address") ? section.Field("address").AsString() : null;
            var timeout = section.Has("timeoutSeconds") ? section.Field("timeoutSeconds").AsFloat(0.1f, 600f) : DefaultTimeoutSeconds;
            return new RemoteConfigSettings { Address = string.IsNullOrWhiteSpace(address) ? fallback : address.Trim(), TimeoutSeconds = timeout };
        }
        catch (ContentException e)
        {
            log.Warning("remote configuration: " + e.Message + (fallback == null ? "; fetching nothing" : "; fetching " + ContentPaths.Display(fallback)));
            return new RemoteConfigSettings { Address = fallback };
        }
    }
}

public enum ConfigRequestStatus { Success, Failed }

/// <summary>Where the values of a completed fetch came from.</summary>
public enum ConfigOrigin { Default, Remote }

/// <summary>What a completed fetch reports.</summary>
public sealed record ConfigResponse(ConfigRequestStatus Status, ConfigOrigin Origin, string? Problem);

/// <summary>Records sent with a fetch request; the game sends them empty.</summary>
public readonly struct userAttributes { }

public readonly struct appAttributes { }

/// <summary>
/// The online-services platform the configuration service needs: initialisation and anonymous sign-in,
/// which keeps one installation identifier in the key-value store across runs.
/// </summary>
public sealed class OnlineServices
{
    public const string InstallationIdKey = "UGS_InstallationId";

    readonly GameEngine _engine;
    volatile bool _initialized;

    public OnlineServices(GameEngine engine) => _engine = engine;

    public bool IsInitialized => _initialized;
    public bool IsSignedIn { get; private set; }
    /// <summary>The installation identifier, once signed in.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>Starts the services; the stand-in has nothing to reach, so it completes at once.</summary>
    public Task InitializeAsync()
    {
        _initialized = true;
        return Task.CompletedTask;
    }

    /// <summary>Signs in anonymously; call on the main thread (it reads and writes the store).</summary>
    public Task SignInAnonymouslyAsync()
    {
        if (!_initialized) return Task.FromException(new InvalidOperationException("online services are not initialised"));
        try
        {
            var store = _engine.Store;
            var id = store.GetString(InstallationIdKey, "");
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                store.SetString(InstallationIdKey, id);
            }
            PlayerId = id;
            IsSignedIn = true;
            return Task.CompletedTask;
        }
        catch (Exception e) when (e is StoreException or InvalidOperationException)
        {
            return Task.FromException(e);
        }
    }
}

/// <summary>
/// The remote-configuration service: fetches one JSON object of keys from the configured address off the
/// main thread and reports the completed fetch on the main thread. Missing keys, values of the wrong type,
/// an unreachable address or a body that is not a JSON object all leave the defaults in force.
/// </summary>
public sealed class RemoteConfigService
{
    // redirects are followed by hand, so that only http(s) addresses are ever fetched
    static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    const int MaxRedirects = 5;

    readonly GameEngine _engine;
    readonly RemoteConfigSettings _settings;
    Dictionary<string, JsonElement> _config = new(StringComparer.Ordinal);

    public RemoteConfigService(GameEngine engine, RemoteConfigSettings settings)
    {
        _engine = engine;
        _settings = settings;
    }

    public RemoteConfigSettings Settings => _settings;

    /// <summary>Raised on the main thread every time a fetch completes, whatever its status.</summary>
    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>Keys of the configuration in force.</summary>
    public IReadOnlyCollection<string> Keys => _config.Keys;

    /// <summary>The fetch under way or done; completes once the result has been handed to the main thread.</summary>
    public Task? LastFetch { get; private set; }

    /// <summary>Requests a fetch; its completion is reported through <see cref="FetchCompleted"/> on a later frame.</summary>
    public Task FetchConfigsAsync(userAttributes user, appAttributes app)
    {
        var address = _settings.Address;
        var timeout = TimeSpan.FromSeconds(_settings.TimeoutSeconds);
        LastFetch = Task.Run(async () =>
        {
            FetchResult result;
            try
            {
                result = address == null ? FetchResult.Empty(null) : await FetchAsync(address, timeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // whatever goes wrong, the fetch completes: the ad start-up waits for it
                result = FetchResult.Failed($"cannot fetch {Shown(address ?? "")}: {OneLine(e.Message)}");
            }
            _engine.Executor.Post(() => Complete(result));
        });
        return LastFetch;
    }

    void Complete(FetchResult result)
    {
        if (result.Problem != null) _engine.Log.Warning("remote configuration: " + result.Problem);
        if (result.Values != null) _config = result.Values;
        var origin = result.Values is { Count: > 0 } ? ConfigOrigin.Remote : ConfigOrigin.Default;
        FetchCompleted?.Invoke(new ConfigResponse(result.Status, origin, result.Problem));
    }

    sealed record FetchResult(ConfigRequestStatus Status, Dictionary<string, JsonElement>? Values, string? Problem)
    {
        public static FetchResult Empty(string? problem) =>
            new(ConfigRequestStatus.Success, new Dictionary<string, JsonElement>(StringComparer.Ordinal), problem);

        public static FetchResult Failed(string why) => new(ConfigRequestStatus.Failed, null, why + "; keys keep their defaults");
    }

    static async Task<FetchResult> FetchAsync(string address, TimeSpan timeout)
    {
        var shown = Shown(address);
        string? body;
        // the timeout bounds the whole fetch, a file read included (a named pipe or a slow mount)
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            if (IsHttp(address))
            {
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return FetchResult.Failed($"\"{shown}\" is not a valid address");
                for (int redirects = 0; ; redirects++)
                {
                    using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                    if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
                    {
                        var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                            return FetchResult.Failed($"{shown} redirected to a {next.Scheme}: address, which is not fetched");
                        if (redirects == MaxRedirects) return FetchResult.Failed($"{shown} redirected more than {MaxRedirects} times");
                        uri = next;
                        continue;
                    }
                    if (!response.IsSuccessStatusCode)
                        return FetchResult.Failed($"{shown} answered {(int)response.StatusCode} {response.ReasonPhrase}");
                    if (response.Content.Headers.ContentLength > BoundedRead.RemoteConfigCapBytes) return TooLarge(shown);
                    await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                    body = await BoundedRead.ReadTextAsync(stream, BoundedRead.RemoteConfigCapBytes, cts.Token).ConfigureAwait(false);
                    break;
                }
            }
            else
            {
                string path = address;
                if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
                {
                    if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile) return FetchResult.Failed($"\"{shown}\" is not a valid file address");
                    path = uri.LocalPath;
                }
                else if (address.Contains("://", StringComparison.Ordinal))
                    return FetchResult.Failed($"\"{shown}\" is neither an http(s) address nor a file path");
                // opening a named pipe blocks until someone writes to it, so the wait itself is bounded too
                body = await Task.Run(async () =>
                {
                    await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous);
                    return await BoundedRead.ReadTextAsync(stream, BoundedRead.RemoteConfigCapBytes, cts.Token).ConfigureAwait(false);
                }).WaitAsync(cts.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            return FetchResult.Failed($"{shown} did not answer within {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FetchResult.Failed($"cannot fetch {shown}: {OneLine(e.Message)}");
        }
        if (body == null) return TooLarge(shown);
        return Parse(body, shown);
    }

    static FetchResult TooLarge(string shown) =>
        FetchResult.Failed($"the body from {shown} is larger than {BoundedRead.Describe(BoundedRead.RemoteConfigCapBytes)}, the most a configuration may be");

    static bool IsHttp(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The address as logged: without a user name or password in it.</summary>
    internal static string Shown(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.UserInfo.Length == 0)
        {
            // an address too broken to parse may still carry "user:password@": drop everything before the @
            int scheme = address.IndexOf("://", StringComparison.Ordinal), at = address.IndexOf('@');
            int slash = scheme < 0 ? -1 : address.IndexOf('/', scheme + 3);
            if (scheme >= 0 && at > scheme && (slash < 0 || at < slash)) return address[..(scheme + 3)] + address[(at + 1)..];
            return address;
        }
        return uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped);
    }

    static FetchResult Parse(string body, string address)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return FetchResult.Empty($"the body from {address} is not a JSON object; using an empty configuration");
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return new FetchResult(ConfigRequestStatus.Success, values, null);
        }
        catch (JsonException)
        {
            return FetchResult.Empty($"the body from {address} is not JSON; using an empty configuration");
        }
    }

    static string OneLine(string s) => string.Join(' ', s.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

    // ---- reading the configuration in force (main thread) -------------------------------------

    public bool GetBool(string key, bool defaultValue)
    {
        if (!_config.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        return WrongType(key, "true or false", v, defaultValue ? "true" : "false", defaultValue);
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!_config.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out var i)) return i;
            var d = v.GetDouble();
            if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        return WrongType(key, "a whole number", v, defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
    }

    /// <summary>
    /// A duration, count or interval: a whole number held to <paramref name="min"/>..<paramref name="max"/>; one
    /// outside is taken at the nearer end, with one line.
    /// </summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        int v = GetInt(key, defaultValue);
        int held = Math.Clamp(v, min, max);
        if (held != v)
            _engine.Log.Warning(FormattableString.Invariant($"remote configuration: \"{key}\" must be from {min} to {max}, got {v}; using {held}"));
        return held;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!_config.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        return WrongType(key, "a text", v, "\"" + defaultValue + "\"", defaultValue);
    }

    /// <summary>A value as JSON text (a text value: its contents), or none when the key is absent.</summary>
    public string? GetJson(string key)
    {
        if (!_config.TryGetValue(key, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
    }

    T WrongType<T>(string key, string expected, JsonElement got, string shownDefault, T defaultValue)
    {
        var raw = OneLine(got.GetRawText());
        if (raw.Length > 40) raw = raw.Substring(0, 37) + "...";
        _engine.Log.Warning($"remote configuration: \"{key}\" must be {expected}, got {raw}; using the default {shownDefault}");
        return defaultValue;
    }
}
