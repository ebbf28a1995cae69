using Haulage.Game.Content;

namespace Haulage.Game.Services;

/// <summary>How much the desktop window spends on the picture: "default" is what software drawing affords at
/// 60 frames per second; "high" adds a real-time sun shadow and smoothed edges.</summary>
public enum DisplayQuality { Default, High }

/// <summary>
/// The settings file given with --settings: a JSON object of sections ("remoteConfig", "adNetwork",
/// "attribution", …), each read by the service it belongs to. No file means every section is absent.
/// </summary>
public sealed class GameSettings
{
    readonly ContentReader? _root;

    /// <summary>No settings file: every section is absent.</summary>
    public static GameSettings None { get; } = new(null);

    public string? File => _root?.File;

    GameSettings(ContentReader? root) => _root = root;

    /// <summary>Reads and checks the file; a missing or malformed file is a ContentException naming it.</summary>
    public static GameSettings Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return None;
        return Checked(ContentReader.Load(path, BoundedRead.SettingsCapBytes, hideValues: true));
    }

    // the file may hold keys: a fault names the place, never what is written there
    public static GameSettings Parse(string json, string file) => Checked(ContentReader.Parse(json, file, hideValues: true));

    /// <summary>The device's facts: "memoryMb".</summary>
    public const string DeviceSection = "device";
    /// <summary>The window's: "showFps" and "quality".</summary>
    public const string DisplaySection = "display";

    /// <summary>Every section the game reads; a misspelt one is refused like a misspelt field inside one.</summary>
    static string[] Sections => [RemoteConfig.RemoteConfigSettings.SectionName, Ads.Network.AdNetworkSettings.SectionName, Analytics.Attribution.SectionName, DeviceSection, DisplaySection];

    static GameSettings Checked(ContentReader root)
    {
        root.CheckFields(Sections);
        return new GameSettings(root);
    }

    public const string QualityField = "quality";

    /// <summary>The "display" section's "quality": "default" (also when absent) or "high"; any other value is refused naming the field.</summary>
    public static DisplayQuality ReadQuality(GameSettings settings)
    {
        var display = settings.Section(DisplaySection);
        if (display == null || !display.Has(QualityField)) return DisplayQuality.Default;
        var value = display.ReadString(QualityField);
        return ParseQuality(value) ?? throw display.Fail(QualityField, "must be \"default\" or \"high\"");
    }

    /// <summary>"default" or "high" (as written in the settings file and on the command line), else null.</summary>
    public static DisplayQuality? ParseQuality(string value) => value switch
    {
        "default" => DisplayQuality.Default,
        "high" => DisplayQuality.High,
        _ => null,
    };

    /// <summary>A section of the file, or none.</summary>
    public ContentReader? Section(string name) => _root?.OptionalObject(name);
}
