using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Services;
using Haulage.Game.Scenes;

namespace Haulage.Game;

/// <summary>What a host hands the game when it starts it.</summary>
public sealed class BootOptions
{
    /// <summary>Folder of the progress store, logs and analytics files; none keeps analytics in memory.</summary>
    public string? DataDir { get; init; }
    /// <summary>Scene to start in instead of the usual first one (development).</summary>
    public string? Scene { get; init; }
    /// <summary>A JSON settings file, or none.</summary>
    public string? SettingsFile { get; init; }
    /// <summary>The settings already read (and checked) by the host; when set, SettingsFile is not read again.</summary>
    public GameSettings? Settings { get; init; }
    /// <summary>Content to use instead of the shipped content (tests, --content).</summary>
    public GameContent? Content { get; init; }
    /// <summary>Runs once the game's services exist, before the first scene is built (tests put their own ad network in place).</summary>
    public Action<GameServices>? Prepare { get; init; }
    /// <summary>The device's memory in MB (--device-memory); none: the settings file's, else the device's own.</summary>
    public int? DeviceMemoryMb { get; init; }
    /// <summary>The mode and level to play, stored as the current ones before the first scene (development).</summary>
    public (int Mode, int Level)? Level { get; init; }
    /// <summary>
    /// Where the remote configuration is fetched from when the settings name no address: the host's own pace.
    /// None leaves such a game with an empty configuration, every key at its default.
    /// </summary>
    public string? DefaultRemoteConfigAddress { get; init; }
}

/// <summary>Wires a fresh engine to the game: registers the scenes and loads the first one.</summary>
public static class Boot
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = StartupScene.Name;

    /// <summary>
    /// Registers every scene and loads the first. Bad content throws ContentException, and an unknown scene or
    /// level ArgumentException, before anything is stored.
    /// </summary>
    public static IHostedGame Start(GameEngine engine, BootOptions options)
    {
        var settings = options.Settings ?? GameSettings.Load(options.SettingsFile);
        var content = options.Content ?? GameContent.LoadShipped();
        if (options.Level is var (mode, level))
        {
            if (mode >= content.Modes.Length || level >= content.Modes[mode].Length)
                throw new ArgumentException($"--level: there is no level {mode}:{level} (modes 0 to {content.Modes.Length - 1}"
                    + (mode < content.Modes.Length ? $", mode {mode} has levels 0 to {content.Modes[mode].Length - 1})" : ")"));
            engine.Store.SetInt(Progress.Playerprefz.MODE_Current, mode);
            engine.Store.SetInt(Progress.Playerprefz.LVL_Current, level);
        }
        var memory = options.DeviceMemoryMb ?? ReadDeviceMemory(settings);
        var services = engine.InstallGame(settings, content, options.DataDir, options.DefaultRemoteConfigAddress);
        if (memory is { } mb) engine.Device.TotalMemoryMb = mb;
        engine.Device.AppVersion = ApplicationVersion;
        // a malformed ad-network section stops the start here, naming the file and field
        _ = services.AdNetworkSettings;
        options.Prepare?.Invoke(services);
        GameScenes.Register(engine, content);
        AdPanelCheck.Register(engine);
        var name = options.Scene ?? FirstScene;
        if (engine.Scenes.Registered.All(s => s.Name != name))
            throw new ArgumentException($"--scene: no scene named \"{name}\"");
        // the start-up scene makes the long-lived objects itself, with the loading screen and the ad tree
        if (name != StartupScene.Name) GameScenes.CreateLongLived(engine);
        engine.Scenes.LoadSceneNow(name);
        return new HostedGame(engine);
    }

    /// <summary>Errors the game throws at start for bad content, settings, options or stored data.</summary>
    public static bool IsStartError(Exception e) =>
        e is StoreException or InvalidDataException or FormatException or ArgumentException or System.Text.Json.JsonException
            or IOException or UnauthorizedAccessException or ContentException;

    /// <summary>
    /// The settings sections that stop the game when malformed, checked without an engine, so a host can refuse
    /// them before it makes anything in the data folder.
    /// </summary>
    public static void CheckSettings(GameSettings settings, GameContent content)
    {
        _ = content.AdNetwork.With(settings.Section(Ads.Network.AdNetworkSettings.SectionName));
        _ = Analytics.Attribution.ReadKeys(settings);
        _ = ReadDeviceMemory(settings);
        _ = ReadShowFps(settings);
        _ = GameSettings.ReadQuality(settings);
    }

    /// <summary>The settings file's "display": { "showFps": true }: the window starts with its frame-rate counter shown.</summary>
    public static bool ReadShowFps(GameSettings settings)
    {
        var display = settings.Section(GameSettings.DisplaySection);
        if (display == null) return false;
        display.CheckFields("showFps", GameSettings.QualityField);
        return display.Has("showFps") && display.ReadBool("showFps");
    }

    /// <summary>This build's version text, from the game's assembly ("1.0.0"; build metadata after '+' left off).</summary>
    public static string ApplicationVersion
    {
        get
        {
            var asm = typeof(Boot).Assembly;
            var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            var text = info?.InformationalVersion ?? asm.GetName().Version?.ToString(3) ?? "1.0.0";
            int plus = text.IndexOf('+');
            return plus >= 0 ? text[..plus] : text;
        }
    }

    /// <summary>The settings file's "device": { "memoryMb": N }, checked (a low-memory device can be played on the desktop).</summary>
    static int? ReadDeviceMemory(GameSettings settings)
    {
        var device = settings.Section(GameSettings.DeviceSection);
        if (device == null) return null;
        device.CheckFields("memoryMb");
        return device.Has("memoryMb") ? device.ReadInt("memoryMb", 1, 1 << 20) : null;
    }
}
