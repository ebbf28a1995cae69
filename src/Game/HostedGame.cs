using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;
using Haulage.Game.RemoteConfig;
using Haulage.Game.Services;

namespace Haulage.Game;

/// <summary>The settings and content a host reads and checks before it makes anything in the data folder.</summary>
public sealed record GameFiles(GameSettings Settings, GameContent Content, bool ShowFps, DisplayQuality Quality)
{
    /// <summary>Reads and checks them; a bad file throws an error that <see cref="Boot.IsStartError"/> knows.</summary>
    public static GameFiles Read(string? settingsFile, string? contentDir)
    {
        var settings = GameSettings.Load(settingsFile);
        var content = GameContent.Load(contentDir ?? ContentPaths.Root);
        Boot.CheckSettings(settings, content);
        return new GameFiles(settings, content, Boot.ReadShowFps(settings), GameSettings.ReadQuality(settings));
    }

    /// <summary>A file shipped beside the game in its content folder, whatever folder the levels come from.</summary>
    public static string ShippedFile(string name) => ContentPaths.Of(name);

    /// <summary>A picture quality named on a command line ("default", "high"), or none.</summary>
    public static DisplayQuality? ParseQuality(string value) => GameSettings.ParseQuality(value);
}

/// <summary>Where a loading sequence stands, for pictures of it: the load shown (−1 none), the truck handed back, the camera view.</summary>
public readonly record struct LoadingMoment(int Load, bool HandedBack, string View);

/// <summary>
/// The running game as its host sees it beyond the engine's frames: the work it hands its threads, the autopilot,
/// and where a loading sequence stands. A host needs nothing else of the game's types.
/// </summary>
public interface IHostedGame
{
    /// <summary>Waits, at most <paramref name="longest"/>, for what the game's threads were given (the remote
    /// configuration's fetch, the ad network's answers): at a fixed frame time a run then shows the same frames.</summary>
    void SettleBackgroundWork(TimeSpan longest);

    /// <summary>The autopilot plays every level it is put in, across scene loads (development).</summary>
    void StartAutopilot();

    /// <summary>A person plays now: the autopilot stops and lets go of every key.</summary>
    void StopAutopilot();

    /// <summary>Holds the autopilot still (true) or lets it play on; it lets go of every key when held.</summary>
    void HoldAutopilot(bool held);

    /// <summary>The player's truck and its load now.</summary>
    LoadingMoment Loading { get; }
}

/// <summary>The game a boot started.</summary>
sealed class HostedGame(GameEngine engine) : IHostedGame
{
    int _loads = -1;
    RemotelyConfigsAll? _remote;
    SceneObject? _pilot;

    public void SettleBackgroundWork(TimeSpan longest)
    {
        // looked for when a scene has loaded, not every frame
        if (engine.Scenes.LoadCount != _loads)
        {
            _loads = engine.Scenes.LoadCount;
            _remote = engine.FindFirst<RemotelyConfigsAll>(true) ?? _remote;
        }
        if (_remote?.Service?.LastFetch is { IsCompleted: false } fetch) SpinWait.SpinUntil(() => fetch.IsCompleted, longest);
        // only a network the game has made: waiting must not make one earlier than the game would
        engine.Game().AdNetworkIfMade?.WaitForIdle(longest);
    }

    public void StartAutopilot()
    {
        if (_pilot != null) return;
        _pilot = engine.CreateObject("Autopilot");
        _pilot.DontDestroyOnLoad = true;
        _pilot.AddComponent<Autopilot>();
    }

    public void StopAutopilot()
    {
        HoldAutopilot(true);
        _pilot = null;
    }

    public void HoldAutopilot(bool held)
    {
        if (_pilot == null || _pilot.IsDestroyed) return;
        _pilot.SetActive(!held);
        if (held) engine.Input.ReleaseAll();
    }

    public LoadingMoment Loading
    {
        get
        {
            var truck = GameController.instance?.PlayerVehicle;
            var parts = truck?.GetComponent<vehicleTrigger>();
            if (truck == null || parts == null) return new LoadingMoment(-1, false, "");
            int load = Array.FindIndex(parts.Trailer_Objs, o => o.ActiveSelf);
            bool handedBack = truck.ActiveSelf && truck.GetComponent<Body>() is not { IsKinematic: true };
            return new LoadingMoment(load, handedBack, GameController.instance?.ChaseCam?.cameraMode.ToString() ?? "view");
        }
    }
}
