using System.Globalization;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Analytics;
using Haulage.Game.Ads;
using Haulage.Game.Menus;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Progress;

namespace Haulage.Game.Gameplay;

/// <summary>One game mode's levels, in level index order.</summary>
public sealed class Mode
{
    public string LevelName = "";
    /// <summary>
    /// The position in this array is the number kept in the stored progress, so reordering it
    /// changes which level a saved number opens.
    /// </summary>
    public level[] Levels = Array.Empty<level>();
}

/// <summary>Holds every level of every mode; picks and activates the chosen one, and runs the level start.</summary>
public class LevelManager : Component
{
    /// <summary>
    /// Each test switch replaces its own stored index only; the other index still comes from the
    /// stored progress.
    /// </summary>
    public bool leveltest;
    public int TestLevelno;
    public bool Modetest;
    public int TestModeno;
    int currentLevel, currentMode;
    /// <summary>
    /// Order matters here too: OnStart treats mode 2 differently, and level.NextObjective looks for
    /// job markers under the first level of mode 2.
    /// </summary>
    public Mode[] Modes = Array.Empty<Mode>();
    public SceneObject? craneAnim;
    public SceneObject? StarToinstantiate;
    public SceneObject? CraneforAnimations;
    public SceneObject[] craneObjects = Array.Empty<SceneObject>();
    public SceneObject[] CraneHookObjs = Array.Empty<SceneObject>();
    public SceneObject[] instructions_Panel = Array.Empty<SceneObject>();
    public SceneObject[] TrailerAnimations = Array.Empty<SceneObject>();
    /// <summary>
    /// Shared with the active level, which reaches it through LV to move the destination as
    /// objectives change.
    /// </summary>
    public MinimapRoute? R1;

    public int CurrentLevelIndex => currentLevel;
    public int CurrentModeIndex => currentMode;

    protected override void Awake()
    {
        currentLevel = leveltest ? TestLevelno : Playerprefz.getCurrentLevel();
        currentMode = Modetest ? TestModeno : Playerprefz.getCurrentMode();
        MendStoredLevel();
        var L = Modes[currentMode].Levels[currentLevel];
        // Set before activation, so the level can already reach its manager when its own start-up
        // code runs.
        L.LV = this;
        L.Object.SetActive(true);
        // Logged after the correction, so it names the level really played: level 3 of mode 1
        // gives "3_Mode_1".
        KEPAnalyticsManager.instance?.LogEvent(KEPAnalyticsEvent.LevelPlay,
            currentLevel.ToString(CultureInfo.InvariantCulture) + "_Mode_" + currentMode.ToString(CultureInfo.InvariantCulture));
    }

    // An index from an older version or edited by hand would leave nothing to play: the nearest playable
    // level is stored instead, so every later read agrees with the level on screen.
    void MendStoredLevel()
    {
        int mode = currentMode >= 0 && currentMode < Modes.Length ? currentMode : 0;
        int count = Modes[mode].Levels.Length;
        // A negative level becomes 0 and one past the end falls back to the unlocked level,
        // limited to the last index. With 10 levels, a stored 12 and 7 unlocked, level 7 is
        // played; with 15 unlocked, level 9.
        int lvl = currentLevel < 0 ? 0 : currentLevel < count ? currentLevel : Math.Clamp(Playerprefz.getUnlockedLevel(mode), 0, count - 1);
        if (mode == currentMode && lvl == currentLevel) return;
        Engine.Log.Warning($"progress: stored mode {currentMode}, level {currentLevel} is not a level of this game; playing mode {mode}, level {lvl}");
        currentMode = mode;
        currentLevel = lvl;
        Playerprefz.setCurrentMode(mode);
        Playerprefz.setCurrentLevel(lvl);
    }

    /// <summary>The level start; runs again whenever driving is switched in a Vehicle level.</summary>
    public void OnStart()
    {
        var L = level.ins!;
        var gc = GameController.instance!;
        var music = MusicManager.Instance;
        if (music != null && gc.clips.Length > 1)
        {
            music.MusicAS.Clip = gc.clips[1];
            music.MusicAS.Play();
        }
        gc.PlayerVehicle?.SetActive(true);
        gc.IndicatorLeftLightsOnOff(false);
        gc.IndicatorRightLightsOnOff(false);
        int mode = Playerprefz.getCurrentMode();
        // Mode 2 starts with no attach point switched on here.
        if (mode != 2 && L.Attachpoints.Length > 0) L.Attachpoints[0].SetActive(true);
        KEPAdsManager.instance?.ShowInterstial_inEveryMin(1);
        if (R1 != null)
        {
            R1.StartPoint = gc.Thirdperson;
            // The route begins at the chain's first volume; a level without volumes clears the
            // destination.
            R1.DestinationPoint = L.CheckPointParent != null && L.CheckPointParent.ChildCount > 0 ? L.CheckPointParent.GetChild(0) : null;
        }
        // level.NextObjective skips inactive objects, so neither delivery zone can become the
        // target until it is shown again.
        L.Finalpoint?.SetActive(false);
        L.SecondFinalpoint?.SetActive(false);
        if (mode == 2 && L.CheckPointParent != null && L.CheckPointParent.ChildCount > 2)
            L.CheckPointParent.GetChild(2).SetActive(false);
    }

    public void JobLevelSet(int Modeno, int Levelno)
    {
        var L = Modes[Modeno].Levels[Levelno];
        L.LV = this;
        L.Object.SetActive(true);
        // a level activated again runs no creation step: the level now played is the current one all the same
        level.ins = L;
    }

    public void craneobjecttoactivate(int val)
    {
        // Values outside 0 to 4, or beyond the array, are ignored: with three objects, 3 does
        // nothing. Objects shown earlier stay shown.
        if (val >= 0 && val <= 4 && val < craneObjects.Length) craneObjects[val].SetActive(true);
    }

    public void car_to_set_hns(SceneObject car)
    {
        var gc = GameController.instance;
        var nav = gc?.NavSys?.GetComponentInChildren<NavigationDisplay>(true);
        if (nav != null) nav.PlayerReference = car;
        // the minimap centres on what the arrow measures from: the arrow and the map's route lead the same way
        if (gc?.MapRenderer != null) gc.MapRenderer.ShownCamera = car;
        var chase = gc?.ChaseCam;
        var truck = car.GetComponent<TruckController>();
        if (chase != null && truck != null) chase.playerCar = truck;
    }

    public void Re_ActivatePlayer()
    {
        var L = level.ins!;
        var gc = GameController.instance!;
        var truck = gc.PlayerVehicle!;
        var body = truck.GetComponent<Body>();
        if (body != null) body.IsKinematic = false;
        // the leg being driven comes back: after the first loading the second leg waits for the first delivery
        L.CheckPointParent?.SetActive(true);
        var nav = gc.NavSys?.GetComponentInChildren<NavigationDisplay>(true);
        if (nav != null) nav.PlayerReference = truck;
        if (gc.MapRenderer != null) gc.MapRenderer.ShownCamera = truck.GetComponentInChildren<MinimapCamera>(true)?.Object;
        L.Animationobjecttoactivate?.SetActive(false);
        if (L.Cars.Length > 0) L.Cars[0].SetActive(false);
        if (L.Cars.Length > 1) L.Cars[1].SetActive(false);
        truck.SetActive(false);
        if (L.PositionofPlayer != null) truck.SetPositionAndRotation(L.PositionofPlayer.Position, L.PositionofPlayer.Rotation);
        else truck.Position += new Vector3(0, 0.2f, 2.5f);
        truck.SetActive(true);
        truck.GetComponent<TruckController>()?.StartEngine();
        gc.SetChaseCamera(autoFocus: false, distance: 15, height: 2, minFov: 45);
        // the camera followed the loading car: it goes back behind the truck
        var chase = gc.ChaseCam;
        if (chase != null && truck.GetComponent<TruckController>() is { } controller) { chase.playerCar = controller; chase.Snap(); }
    }
}
