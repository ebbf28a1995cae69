using System.Collections;
using System.Globalization;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.Progress;

namespace Haulage.Game.Gameplay;

// Level outcome: completion, unlocks, the skip offer, Restart / Next / Home, the job mode's in-place flows, the run clock.
public partial class GameController
{
    public void GameComplete()
    {
        var group = UI_TPControl[0].GetChild(0).GetComponent<CanvasGroup>();
        if (group != null) { group.Alpha = 0; group.Interactable = false; group.BlocksRaycasts = false; }
        OfferBonus();
        StartCoroutine(waitforcompletion());
        KEPAnalyticsManager.instance?.LogEvent(KEPAnalyticsEvent.LevelComplete,
            Playerprefz.getCurrentLevel().ToString(CultureInfo.InvariantCulture) + "_Mode_" + Playerprefz.getCurrentMode().ToString(CultureInfo.InvariantCulture));
    }

    public IEnumerator waitforcompletion()
    {
        // Waits in scaled time, so a pause during the wait delays the unlocks as well.
        yield return new WaitForSeconds(1.5);
        ThirdpersonUIOFF(false);
        VehicleThings(false);
        completionLevel();
    }

    // the reward's credit stored the unlock already; this opens it for a completion that paid nothing
    public void completionLevel() => Playerprefz.UnlockAfterCurrentLevel();

    public void ActivateSkipBtns()
    {
        // a job has no next level to skip: the hub is where the next one is chosen
        if (Playerprefz.getCurrentMode() == 2)
        {
            DeActivateSkipBtns();
            ThirdpersonUIOFF(false);
            return;
        }
        SkipBtn?.SetActive(true);
        NothanksBtn?.SetActive(true);
        RestartBtn?.SetActive(false);
        HomeBtn?.SetActive(false);
        NextBtn?.SetActive(false);
        ThirdpersonUIOFF(false);
    }

    public void DeActivateSkipBtns()
    {
        SkipBtn?.SetActive(false);
        NothanksBtn?.SetActive(false);
        RestartBtn?.SetActive(true);
        HomeBtn?.SetActive(true);
        NextBtn?.SetActive(true);
    }

    public void nothanks() => DeActivateSkipBtns();

    public void skip_level()
    {
        // the rewarded skip needs the ad manager; without one nothing is offered
        KEPAdsManager.instance?.ShowRewardedVideo(SkipRewarded);
    }

    // the video earned: the next level is skipped, so the player lands on the one after it, unlocked
    void SkipRewarded(bool completed)
    {
        if (!completed) return;
        DeActivateSkipBtns();
        var next = Following(Playerprefz.getCurrentMode(), Playerprefz.getCurrentLevel());
        // past the last level of the second mode the menu comes next, as it does after Next
        var (mode, lvl) = next.Mode < 2 ? Following(next.Mode, next.Level) : next;
        Playerprefz.setCurrentMode(mode);
        if (mode < 2 && lvl > 0)
        {
            Playerprefz.setCurrentLevel(lvl - 1);
            Playerprefz.setUnlockNextLevel();
        }
        Playerprefz.setCurrentLevel(lvl);
        LeaveAds();
        ClickSound();
        Engine.Clock.TimeScale = 1;
        GoTo(mode < 2 ? "New" : "MainMenu");
    }

    // the level after this one: the next of the mode, or the first of the next mode after the last
    static (int Mode, int Level) Following(int mode, int lvl) =>
        (mode == 0 || mode == 1) && lvl + 1 > 9 ? (mode + 1, 0) : (mode, lvl + 1);

    static void LeaveAds()
    {
        var ads = KEPAdsManager.instance;
        if (ads != null) { ads.ShowInterCompulsory(); ads.HideRectBannerAd(); }
    }

    /// <summary>
    /// Only "New" leads to the gameplay scene; any other name loads the main menu. The load itself
    /// is handed to the loading screen as a callback.
    /// </summary>
    void GoTo(string scene)
    {
        LoadingScreen.Show(scene == "New" ? LoadGameplay : LoadMenu);
    }

    void LoadGameplay() => Engine.Scenes.LoadScene("New");

    void LoadMenu() => Engine.Scenes.LoadScene("MainMenu");

    public void Next()
    {
        LeaveAds();
        ClickSound();
        // The failure screen and the pause leave the time scale at 0, so it is restored before
        // moving on.
        Engine.Clock.TimeScale = 1;
        int lvl = Playerprefz.getCurrentLevel() + 1;
        int mode = Playerprefz.getCurrentMode();
        Playerprefz.setCurrentLevel(lvl);
        // Levels run from 0 to 9 in modes 0 and 1. After level 9 of mode 0, lvl is 10, so mode 1
        // and level 0 are stored.
        if ((mode == 0 || mode == 1) && lvl > 9)
        {
            mode += 1;
            Playerprefz.setCurrentMode(mode);
            Playerprefz.setCurrentLevel(0);
            if (mode >= 2) GoTo("MainMenu");
        }
        // Mode 2 begins at level 0 within the loaded scene and returns before the gameplay scene
        // would be loaded.
        if (mode == 2)
        {
            Playerprefz.setCurrentMode(2);
            Playerprefz.setCurrentLevel(0);
            Mode2Start();
            return;
        }
        GoTo("New");
    }

    public void Restart()
    {
        LeaveAds();
        ClickSound();
        Engine.Clock.TimeScale = 1;
        if (Playerprefz.getCurrentMode() != 2)
        {
            GoTo("New");
            return;
        }
        Playerprefz.setCurrentMode(2);
        Playerprefz.setCurrentLevel(0);
        var L = level.ins!;
        var hub = L.LV!.Modes[2].Levels[0];
        // The job mode has two restarts. If the current level's object has the name of the mode's
        // first level, the player starts again on foot; in any other level the truck goes back to
        // its start.
        if (L.Object.Name != hub.Object.Name) Mode_2_ReStart();
        else Mode_2_ReStartWithCharacter();
    }

    public void Home()
    {
        LeaveAds();
        ClickSound();
        Engine.Clock.TimeScale = 1;
        GoTo("MainMenu");
    }

    public void SkipLevel()
    {
        int lvl = Playerprefz.getCurrentLevel() + 1;
        int mode = Playerprefz.getCurrentMode();
        // past the last level of a mode there is no level to start: roll over as Next does
        if ((mode == 0 || mode == 1) && lvl > 9)
        {
            // Level 9 of mode 1 gives lvl 10, so mode 2 and level 0 are stored before the scene
            // loads.
            Playerprefz.setCurrentMode(mode + 1);
            lvl = 0;
        }
        Playerprefz.setCurrentLevel(lvl);
        Engine.Clock.TimeScale = 1;
        GoTo("New");
    }

    /// <summary>
    /// A kinematic body is not moved by forces, so the truck can be placed without physics pushing
    /// it. Callers must release it again afterwards.
    /// </summary>
    void TruckKinematic(bool kinematic)
    {
        var body = PlayerVehicle?.GetComponent<Body>();
        if (body != null) body.IsKinematic = kinematic;
    }

    static void StopJingle() => MusicManager.Instance?.Comp_FailAS.Stop();

    public void Mode2Start()
    {
        var L = level.ins!;
        TruckKinematic(true);
        if (L.CheckPointParent != null && L.CheckPointParent.ChildCount > 2) L.CheckPointParent.GetChild(2).SetActive(true);
        resume();
        L.Object.SetActive(false);
        L.LV!.JobLevelSet(Playerprefz.getCurrentMode(), Playerprefz.getCurrentLevel());
        // back in the hub as it began: its route leads from its first volume again
        level.ins!.ResetMission();
        StopJingle();
        VehicleThings(true);
        TruckKinematic(false);
        Completion_Panel?.SetActive(false);
    }

    public void Mode_2_ReStart()
    {
        var L = level.ins!;
        TruckKinematic(true);
        if (L.CheckPointParent != null && L.CheckPointParent.ChildCount > 2) L.CheckPointParent.GetChild(2).SetActive(false);
        resume();
        RecoverTruck();
        PutTruckAt(L.TruckPosition);
        if (L.Attachpoints.Length > 0) L.Attachpoints[0].SetActive(true);
        L.Finalpoint?.SetActive(false);
        if (L.Attachpoints.Length > 1)
        {
            L.Attachpoints[1].SetActive(false);
            L.SecondFinalpoint?.SetActive(false);
        }
        // a zone stood in before shows whole when it comes back
        L.RestoreZones();
        StopJingle();
        VehicleThings(true);
        // after the level start, which points the route at the chain's first volume, hidden in a job
        var route = L.LV?.R1;
        if (route != null && L.Attachpoints.Length > 0) route.DestinationPoint = L.Attachpoints[0];
        TruckKinematic(false);
        Completion_Panel?.SetActive(false);
        StartRunClock();
    }

    /// <summary>Restarts the hub as it begins: at the wheel or on foot, as its level says, with its first volume next.</summary>
    public void Mode_2_ReStartWithCharacter()
    {
        var L = level.ins!;
        TruckKinematic(true);
        resume();
        L.Object.SetActive(false);
        L.LV!.JobLevelSet(Playerprefz.getCurrentMode(), Playerprefz.getCurrentLevel());
        L.ResetMission();
        RecoverTruck();
        var walker = Thirdperson!;
        walker.SetActive(L.Type == ControllerType.ThirdPerson);
        if (L.StartPoint != null) walker.SetPositionAndRotation(L.StartPoint.Position, L.StartPoint.Rotation);
        PutTruckAt(L.TruckPosition);
        StopJingle();
        ControllerSelect(L.Type);
        // as the scene's start: driving runs the level start itself, the other kinds of level get it here
        if (L.Type != ControllerType.Vehicle) L.LV.OnStart();
        TruckKinematic(false);
        Completion_Panel?.SetActive(false);
        StartRunClock();
    }

    // switched off and on around the move, so it stands where it is put and leaves the volumes it was in; the
    // checkpoint picture's routine runs on the truck and ends with it, so the picture goes too, and the view
    // starts behind the truck instead of sweeping there from where it was
    void PutTruckAt(SceneObject? place)
    {
        var truck = PlayerVehicle!;
        if (place == null) return;
        bool on = truck.ActiveSelf;
        truck.SetActive(false);
        truck.SetPositionAndRotation(place.Position, place.Rotation);
        truck.SetActive(on);
        CheckPointImg?.SetActive(false);
        ChaseCam?.Snap();
    }

    // ---- run clock ---------------------------------------------------------------------------

    int _clockShown = -1;
    /// <summary>
    /// Text for the value in _clockShown. That starts at -1, which a run time from 0 upwards never
    /// equals, so the first call formats.
    /// </summary>
    string _clockText = "00:00.00";

    /// <summary>The run clock starts from zero now: a job taken, a level started again in place.</summary>
    public void StartRunClock()
    {
        startTime = (float)Clock.GameTime;
        _clockShown = -1;
    }

    public void GetRunTime()
    {
        // Whole hundredths of a second since the start. 75.12 s is about 7512, which splits into 1
        // minute, 15 seconds and 12 hundredths, shown as 01:15.12.
        int t = (int)((Clock.GameTime - startTime) * 100);
        hundredths = t % 100;
        minutes = t / 6000;
        seconds = t % 6000 / 100;
        // called every physics step in a delivery zone: format only when the shown value changes
        if (t != _clockShown)
        {
            _clockShown = t;
            _clockText = ClockText(minutes, seconds, hundredths);
        }
        if (timer != null) timer.Text = _clockText;
        if (timer1 != null) timer1.Text = _clockText;
    }

    public static string ClockText(int m, int s, int h) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2:00}", m, s, h);
}
