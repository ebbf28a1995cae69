/*
 * Checks which calls the analytics manager makes to its two services, the app analytics and the
 * game analytics, for each kind of event. The fixture records the calls in order; a test takes a
 * mark, sends an event and compares all that was recorded after the mark. In the expected texts
 * "app" stands for the first service, and "design" and "progression" for the two event kinds of
 * the second. Further tests cover start-up, where a dependency check runs off the main thread and
 * decides whether collection is switched on, and how the manager's instance behaves over scene
 * loads.
 */
using Haulage.Engine;
using Haulage.Game.Analytics;

namespace Haulage.Game.Tests.Analytics;

public sealed class KEPAnalyticsManagerTests : IDisposable
{
    readonly AnalyticsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row holds the event, the label returned and the calls expected in order, with "7" as
    /// the parameter. Label and call are separate texts: PlayerPurchased returns
    /// "player_7_purchased" but sends "player purchased" with the value 7. Events that take no
    /// parameter ignore the "7". The spellings are part of the expected output, so a correction
    /// here fails unless the manager changes with it.
    /// </summary>
    public static TheoryData<KEPAnalyticsEvent, string, string[]> MappingTable => new()
    {
        { KEPAnalyticsEvent.GameLaunch, "GameLaunch", ["app GameLaunch"] },
        { KEPAnalyticsEvent.PlayBtn, "play_btn_click", ["app play_btn_click"] },
        { KEPAnalyticsEvent.SettingsBtn, "settings_btn_click", ["app settings_btn_click"] },
        { KEPAnalyticsEvent.RateUsBtn, "rateus_btn_click", ["app rateus_btn_click"] },
        { KEPAnalyticsEvent.RateUsInGame, "rateus_in_game", ["app rateus_in_game"] },
        { KEPAnalyticsEvent.RateUsYes, "rateus_yes", ["app rateus_yes"] },
        { KEPAnalyticsEvent.RateUsNo, "rateus_no", ["app rateus_no"] },
        { KEPAnalyticsEvent.MoreGamesBtn, "moregames_btn_click", ["app moregames_btn_click"] },
        { KEPAnalyticsEvent.ExitBtn, "exit_btn_click", ["app exit_btn_click"] },
        { KEPAnalyticsEvent.HelpBtn, "help_ban_click", ["app help_ban_click"] },
        { KEPAnalyticsEvent.ShopOpen, "shop_open", ["app shop_open"] },
        { KEPAnalyticsEvent.WatchVideoUnlockLvl, "watch_video_UnlcokLVL", ["app watch_video_UnlcokLVL"] },
        { KEPAnalyticsEvent.WatchVideoEarnCoins, "watch_video_EarnCoins", ["app watch_video_EarnCoins"] },
        { KEPAnalyticsEvent.PlayerPurchased, "player_7_purchased", ["app player purchased=7"] },
        { KEPAnalyticsEvent.PlayerSelect, "player_7_selected", ["app player selected=7"] },
        { KEPAnalyticsEvent.VehiclePurchased, "vehicle_7_purchased", ["app vehicle purchased=7"] },
        { KEPAnalyticsEvent.VehicleSelect, "vehicle_7_selected", ["app vehicle selected=7"] },
        { KEPAnalyticsEvent.WeaponPurchased, "weapon_7_purchased", ["app weapon purchased=7"] },
        { KEPAnalyticsEvent.WeaponSelect, "weapon_7_selected", ["app weapon selected=7"] },
        { KEPAnalyticsEvent.ToolPurchased, "tool_7_purchased", ["app tool purchased=7"] },
        { KEPAnalyticsEvent.ToolSelect, "tool_7_selected", ["app tool selected=7"] },
        { KEPAnalyticsEvent.ItemPurchased, "item_7_purchased", ["app item purchased=7"] },
        { KEPAnalyticsEvent.ItemSelect, "item_7_selected", ["app item selected=7"] },
        { KEPAnalyticsEvent.LevelPlay, "level_7_play", ["progression Start Level_7", "app level play=7"] },
        { KEPAnalyticsEvent.LevelFailed, "level_7_failed", ["progression Fail Level_7", "app level failed=7"] },
        { KEPAnalyticsEvent.LevelComplete, "level_7_complete", ["progression Complete Level_7", "app level complete=7"] },
        { KEPAnalyticsEvent.GameModeSelected, "gamemode_7_selected", ["app gamemode7"] },
        { KEPAnalyticsEvent.OnApplicationPause, "OnApplicationPause", ["app OnApplicationPause"] },
        { KEPAnalyticsEvent.OnApplicationResume, "OnApplicationResume", ["app OnApplicationResume"] },
        { KEPAnalyticsEvent.OnApplicationQuit, "OnApplicationQuit", ["app OnApplicationQuit"] },
        { (KEPAnalyticsEvent)99, "unrecognized", [] },
    };

    [Theory]
    [MemberData(nameof(MappingTable))]
    public void Each_vocabulary_event_makes_exactly_its_service_calls_and_returns_its_label(
        KEPAnalyticsEvent stage, string label, string[] calls)
    {
        var m = _f.StartManager();
        // Marking after start-up leaves the calls made while starting out of the comparison.
        var mark = _f.Mark();

        // The method sends the event as well as returning its label, so calling it just to obtain
        // the text would record the event once more.
        Assert.Equal(label, m.getStringFromEventType(stage, "7"));

        Assert.Equal(calls, _f.CallsAfter(mark));
    }

    /// <summary>
    /// Inserting or moving a member shifts the numbers of those after it. GetNames lists the names
    /// by value, so the list pins the order, and the check on LevelPlay pins the numbering itself:
    /// 23 members precede it, counting from 0.
    /// </summary>
    [Fact]
    public void The_vocabulary_has_its_thirty_members_in_their_declared_order()
    {
        Assert.Equal(
        [
            "GameLaunch", "PlayBtn", "SettingsBtn", "RateUsBtn", "RateUsInGame", "RateUsYes", "RateUsNo", "MoreGamesBtn",
            "ExitBtn", "HelpBtn", "ShopOpen", "WatchVideoUnlockLvl", "WatchVideoEarnCoins", "PlayerPurchased", "PlayerSelect",
            "VehiclePurchased", "VehicleSelect", "WeaponPurchased", "WeaponSelect", "ToolPurchased", "ToolSelect",
            "ItemPurchased", "ItemSelect", "LevelPlay", "LevelFailed", "LevelComplete", "GameModeSelected",
            "OnApplicationPause", "OnApplicationResume", "OnApplicationQuit",
        ], Enum.GetNames<KEPAnalyticsEvent>());
        Assert.Equal(23, (int)KEPAnalyticsEvent.LevelPlay);
    }

    [Fact]
    public void A_text_event_reaches_both_services_once_under_its_own_name()
    {
        var m = _f.StartManager();
        var mark = _f.Mark();

        m.LogEvent("MM_Play");

        Assert.Equal(["app MM_Play", "design MM_Play"], _f.CallsAfter(mark));
    }

    /// <summary>
    /// Without a parameter the member's own name goes out as a text event to both services. This
    /// path doesn't use the label table: PlayBtn sent this way would be named "PlayBtn", not
    /// "play_btn_click".
    /// </summary>
    [Fact]
    public void A_member_on_its_own_is_sent_as_a_text_event_of_its_name()
    {
        var m = _f.StartManager();
        var mark = _f.Mark();

        m.LogEvent(KEPAnalyticsEvent.GameLaunch);

        Assert.Equal(["app GameLaunch", "design GameLaunch"], _f.CallsAfter(mark));
    }

    /// <summary>
    /// The parameter is free text, not a number: "3_Mode_0" is put behind "Level_" for the
    /// progression and passed whole as the value of the app event. Comparing the full list also
    /// shows that no design event is sent.
    /// </summary>
    [Fact]
    public void Starting_a_level_sends_its_progression_start_and_the_level_play_event_but_no_design_event()
    {
        var m = _f.StartManager();
        var mark = _f.Mark();

        m.LogEvent(KEPAnalyticsEvent.LevelPlay, "3_Mode_0");

        Assert.Equal(["progression Start Level_3_Mode_0", "app level play=3_Mode_0"], _f.CallsAfter(mark));
    }

    [Fact]
    public void Choosing_a_game_mode_sends_the_mode_number_glued_to_the_event_name()
    {
        // The debug switch makes the label visible in the log, so one event shows both forms:
        // "gamemode2" for the service and "gamemode_2_selected" as the label.
        var m = _f.StartManager(forDebug: true);
        var mark = _f.Mark();

        m.LogEvent(KEPAnalyticsEvent.GameModeSelected, "2");

        Assert.Equal(["app gamemode2"], _f.CallsAfter(mark));
        Assert.Equal(1, _f.Engine.Log.Count("gamemode_2_selected"));
    }

    /// <summary>
    /// A text event is echoed under its own name, a vocabulary event under its label. The echo uses
    /// the error level although nothing has failed, so a log filter has to expect it.
    /// </summary>
    [Fact]
    public void With_the_debug_switch_each_event_is_echoed_once_to_the_error_log_and_without_it_never()
    {
        var m = _f.StartManager(forDebug: true);

        m.LogEvent("MM_Play");
        m.LogEvent(KEPAnalyticsEvent.LevelComplete, "3_Mode_0");

        Assert.Equal(1, _f.Engine.Log.Count("MM_Play"));
        Assert.True(_f.Engine.Log.Contains("MM_Play", LogLevel.Error));
        Assert.Equal(1, _f.Engine.Log.Count("level_3_Mode_0_complete"));
        Assert.True(_f.Engine.Log.Contains("level_3_Mode_0_complete", LogLevel.Error));

        // The switch is read for each event, so turning it off on a running manager silences the
        // next one. New texts are used here because the earlier echoes are still in the log.
        m.ForDebug = false;
        m.LogEvent("MM_Settings_quiet");
        m.EditorDebugEvent("quiet");
        Assert.Equal(0, _f.Engine.Log.Count("MM_Settings_quiet"));
        Assert.Equal(0, _f.Engine.Log.Count("quiet"));
    }

    /// <summary>
    /// No frame is stepped, so only what happens while the component is added has run. The instance
    /// must already be set and events must pass, since other scripts may send some before the
    /// manager's start-up. The null DependencyCheck and the uninitialised game service show that
    /// start-up really hasn't happened.
    /// </summary>
    [Fact]
    public void Events_are_forwarded_from_creation_before_start_up_has_run()
    {
        var m = _f.Engine.CreateObject("KEPAnalyticsManager").AddComponent<KEPAnalyticsManager>();
        Assert.Same(m, KEPAnalyticsManager.instance);

        m.LogEvent("MM_Play");

        // Mark 0 takes in the whole recording, so this also shows that creating the manager sends
        // nothing by itself.
        Assert.Equal(["app MM_Play", "design MM_Play"], _f.CallsAfter(0));
        Assert.False(_f.Game.Initialized);
        Assert.Null(m.DependencyCheck);
    }

    [Fact]
    public void Start_up_initialises_game_analytics_and_switches_collection_on_off_the_main_thread()
    {
        // Remembered before starting, to compare with the thread that later switches collection
        // on.
        int mainThread = Environment.CurrentManagedThreadId;
        var m = _f.StartManager();

        Assert.True(_f.Game.Initialized);
        // Collection is switched on from the check's own thread, so its record and AppReady can
        // only be relied on once the check has ended.
        AnalyticsFixture.WaitForDependencyCheck(m);

        var collection = Assert.Single(_f.App.Recent, r => r.Kind == "collection");
        Assert.Equal("enabled", collection.Name);
        Assert.NotEqual(mainThread, collection.ThreadId);
        Assert.True(_f.App.CollectionEnabled);
        Assert.True(m.AppReady);
        Assert.DoesNotContain(_f.Engine.Log.Lines, l => l.Text.StartsWith(KEPAnalyticsManager.DependencyErrorLine));
    }

    /// <summary>
    /// A failed check leaves collection off and AppReady false, yet events are still handed to both
    /// services: the manager doesn't hold events back on AppReady.
    /// </summary>
    [Fact]
    public void Unavailable_dependencies_log_one_error_line_with_the_status_and_events_still_flow()
    {
        _f.Host.ExpectError(KEPAnalyticsManager.DependencyErrorLine);
        // Result and delay have to be set before the manager starts, because start-up is what
        // launches the check.
        _f.App.DependencyResult = DependencyStatus.UnavailableMissing;
        _f.App.DependencyLatency = TimeSpan.FromMilliseconds(20);
        var m = _f.StartManager();
        AnalyticsFixture.WaitForDependencyCheck(m);
        // The extra frames after the check give a repeated error line the chance to appear, so
        // that Assert.Single really shows there is one.
        _f.Host.Step(5);

        var error = Assert.Single(_f.Engine.Log.Lines, l => l.Text.StartsWith(KEPAnalyticsManager.DependencyErrorLine));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal("Could not resolve all app-analytics dependencies: UnavailableMissing", error.Text);
        Assert.False(m.AppReady);
        Assert.False(_f.App.CollectionEnabled);
        Assert.DoesNotContain(_f.App.Recent, r => r.Kind == "collection");

        var mark = _f.Mark();
        m.LogEvent("MM_Play");
        Assert.Equal(["app MM_Play", "design MM_Play"], _f.CallsAfter(mark));
    }

    /// <summary>
    /// Scene 1 has no manager, so the instance seen there can only be the one that outlived the
    /// load. Scene 2 creates its own, and the newer one becomes the instance.
    /// </summary>
    [Fact]
    public void The_manager_survives_scene_loads_and_a_later_copy_takes_over()
    {
        var engine = _f.Engine;
        engine.Scenes.Register(new SceneDefinition(0, "Start", ctx => ctx.Create("KEPAnalyticsManager").AddComponent<KEPAnalyticsManager>()));
        engine.Scenes.Register(new SceneDefinition(1, "MainMenu", ctx => ctx.Create("Menu")));
        engine.Scenes.Register(new SceneDefinition(2, "Other", ctx => ctx.Create("KEPAnalyticsManager").AddComponent<KEPAnalyticsManager>()));

        engine.Scenes.LoadSceneNow("Start");
        _f.Host.Step();
        var first = KEPAnalyticsManager.instance;
        Assert.NotNull(first);

        // LoadScene is followed by frames to let the change happen, whereas LoadSceneNow above has
        // loaded the scene when it returns.
        engine.Scenes.LoadScene("MainMenu");
        _f.Host.Step(2);
        Assert.Same(first, KEPAnalyticsManager.instance);
        Assert.False(first!.Object.IsDestroyed);

        engine.Scenes.LoadScene("Other");
        _f.Host.Step(2);
        Assert.NotNull(KEPAnalyticsManager.instance);
        Assert.NotSame(first, KEPAnalyticsManager.instance);
    }
}
