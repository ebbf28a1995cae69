using Haulage.Engine;
using Haulage.Game.Services;

namespace Haulage.Game.Analytics;

/// <summary>The game's fixed event vocabulary; member names are sent as event texts.</summary>
public enum KEPAnalyticsEvent
{
    GameLaunch,
    PlayBtn,
    SettingsBtn,
    RateUsBtn,
    RateUsInGame,
    RateUsYes,
    RateUsNo,
    MoreGamesBtn,
    ExitBtn,
    HelpBtn,
    ShopOpen,
    WatchVideoUnlockLvl,
    WatchVideoEarnCoins,
    PlayerPurchased,
    PlayerSelect,
    VehiclePurchased,
    VehicleSelect,
    WeaponPurchased,
    WeaponSelect,
    ToolPurchased,
    ToolSelect,
    ItemPurchased,
    ItemSelect,
    LevelPlay,
    LevelFailed,
    LevelComplete,
    GameModeSelected,
    OnApplicationPause,
    OnApplicationResume,
    OnApplicationQuit,
}

/// <summary>
/// The single entry point for analytics: forwards each event to the app-analytics and the game-analytics
/// clients. Lives for the whole run; callers reach it through <see cref="instance"/> and skip it when absent.
/// </summary>
public class KEPAnalyticsManager : Component
{
    public const string DependencyErrorLine = "Could not resolve all app-analytics dependencies: ";

    public static KEPAnalyticsManager? instance { get => ClassLevelState.Current?.Analytics; set => ClassLevelState.ForWrite.Analytics = value; }

    /// <summary>Echo every event to the log at error level.</summary>
    public bool ForDebug;

    // Written by the dependency check's completion, which may run on a worker thread.
    volatile AppAnalyticsApp? app;

    IAppAnalyticsClient _appClient = null!;
    IGameAnalyticsClient _gameClient = null!;

    /// <summary>The app client's handle is kept: its dependencies were reported available.</summary>
    public bool AppReady => app != null;

    /// <summary>The dependency check started at start-up (completes off the main thread), or none yet.</summary>
    public Task? DependencyCheck { get; private set; }

    protected override void Awake()
    {
        instance = this;
        if (Object.Parent == null) Object.DontDestroyOnLoad = true;
        _appClient = Engine.Game().Analytics.App;
        _gameClient = Engine.Game().Analytics.Game;
    }

    protected override void Start()
    {
        _gameClient.Initialize();
        DependencyCheck = _appClient.CheckAndFixDependenciesAsync().ContinueWith(
            static (t, state) => ((KEPAnalyticsManager)state!).OnDependencyCheck(t.Result),
            this, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void OnDependencyCheck(DependencyStatus status)
    {
        if (status == DependencyStatus.Available)
        {
            app = _appClient.DefaultInstance;
            _appClient.SetAnalyticsCollectionEnabled(true);
        }
        else
        {
            Engine.Log.Error(DependencyErrorLine + status);
        }
    }

    protected override void OnDestroy()
    {
        // A destroyed manager is gone for its callers, as if it had never been made.
        if (instance == this) instance = null;
    }

    /// <summary>A free-text event: app event and design event of the same text.</summary>
    public void LogEvent(string logdata)
    {
        _appClient.LogEvent(logdata);
        _gameClient.NewDesignEvent(logdata);
        EditorDebugEvent(logdata);
    }

    public void LogEvent(KEPAnalyticsEvent stage) => LogEvent(NameOf(stage));

    /// <summary>A vocabulary event with its value, sent as the mapping table says; no design event.</summary>
    public void LogEvent(KEPAnalyticsEvent stage, string Value)
    {
        EditorDebugEvent(getStringFromEventType(stage, Value));
    }

    /// <summary>Makes the service calls for an event and returns its label.</summary>
    public string getStringFromEventType(KEPAnalyticsEvent stage, string number)
    {
        switch (stage)
        {
            case KEPAnalyticsEvent.GameLaunch: return Plain("GameLaunch");
            case KEPAnalyticsEvent.PlayBtn: return Plain("play_btn_click");
            case KEPAnalyticsEvent.SettingsBtn: return Plain("settings_btn_click");
            case KEPAnalyticsEvent.RateUsBtn: return Plain("rateus_btn_click");
            case KEPAnalyticsEvent.RateUsInGame: return Plain("rateus_in_game");
            case KEPAnalyticsEvent.RateUsYes: return Plain("rateus_yes");
            case KEPAnalyticsEvent.RateUsNo: return Plain("rateus_no");
            case KEPAnalyticsEvent.MoreGamesBtn: return Plain("moregames_btn_click");
            case KEPAnalyticsEvent.ExitBtn: return Plain("exit_btn_click");
            case KEPAnalyticsEvent.HelpBtn: return Plain("help_ban_click");
            case KEPAnalyticsEvent.ShopOpen: return Plain("shop_open");
            case KEPAnalyticsEvent.WatchVideoUnlockLvl: return Plain("watch_video_UnlcokLVL");
            case KEPAnalyticsEvent.WatchVideoEarnCoins: return Plain("watch_video_EarnCoins");
            case KEPAnalyticsEvent.PlayerPurchased: return WithParameter("player", "purchased", number);
            case KEPAnalyticsEvent.PlayerSelect: return WithParameter("player", "selected", number);
            case KEPAnalyticsEvent.VehiclePurchased: return WithParameter("vehicle", "purchased", number);
            case KEPAnalyticsEvent.VehicleSelect: return WithParameter("vehicle", "selected", number);
            case KEPAnalyticsEvent.WeaponPurchased: return WithParameter("weapon", "purchased", number);
            case KEPAnalyticsEvent.WeaponSelect: return WithParameter("weapon", "selected", number);
            case KEPAnalyticsEvent.ToolPurchased: return WithParameter("tool", "purchased", number);
            case KEPAnalyticsEvent.ToolSelect: return WithParameter("tool", "selected", number);
            case KEPAnalyticsEvent.ItemPurchased: return WithParameter("item", "purchased", number);
            case KEPAnalyticsEvent.ItemSelect: return WithParameter("item", "selected", number);
            case KEPAnalyticsEvent.LevelPlay: return Level(ProgressionStatus.Start, "play", number);
            case KEPAnalyticsEvent.LevelFailed: return Level(ProgressionStatus.Fail, "failed", number);
            case KEPAnalyticsEvent.LevelComplete: return Level(ProgressionStatus.Complete, "complete", number);
            case KEPAnalyticsEvent.GameModeSelected:
                _appClient.LogEvent("gamemode" + number);
                return "gamemode_" + number + "_selected";
            case KEPAnalyticsEvent.OnApplicationPause: return Plain("OnApplicationPause");
            case KEPAnalyticsEvent.OnApplicationResume: return Plain("OnApplicationResume");
            case KEPAnalyticsEvent.OnApplicationQuit: return Plain("OnApplicationQuit");
            default: return "unrecognized";
        }
    }

    string Plain(string name)
    {
        _appClient.LogEvent(name);
        return name;
    }

    string WithParameter(string name, string parameter, string number)
    {
        _appClient.LogEvent(name, parameter, number);
        return name + "_" + number + "_" + parameter;
    }

    string Level(ProgressionStatus status, string parameter, string number)
    {
        _gameClient.NewProgressionEvent(status, "Level_" + number);
        _appClient.LogEvent("level", parameter, number);
        return "level_" + number + "_" + parameter;
    }

    /// <summary>Writes the text to the log at error level when <see cref="ForDebug"/> is set.</summary>
    public void EditorDebugEvent(string message)
    {
        if (ForDebug) Engine.Log.Error(message);
    }

    static readonly string[] Names = Enum.GetNames<KEPAnalyticsEvent>();

    static string NameOf(KEPAnalyticsEvent stage) =>
        (uint)stage < (uint)Names.Length ? Names[(int)stage] : ((int)stage).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Back to a fresh process (tests).</summary>
}
