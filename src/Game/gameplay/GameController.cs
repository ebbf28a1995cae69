/*
 * Awake publishes the controller as instance, and Start then dresses the characters, chooses one
 * truck index and has ControllerSelect switch cameras, on-screen controls and the driving
 * registration to suit the level's type. Start reads level.ins and its LV without a check, so the
 * level has to be in place by then. Loading sequences come back through two timed routines that
 * share HandBack. A rewarded truck trial is passed on by flags: the ad callback sets them, Update
 * starts the reload, and the next Start takes the following truck.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Progress;
using EngineCamera = Haulage.Engine.Camera;
using Haulage.Game.Services;

namespace Haulage.Game.Gameplay;

/// <summary>
/// The gameplay scene's hub: the player's objects, walking versus driving, the level start, the hand-back
/// routines after loading, the try-another-truck offer and the in-level controls.
/// </summary>
public partial class GameController : Component, ITruckLightReceiver
{
    /// <summary>
    /// Held in ClassLevelState rather than a plain static: reading gives null while there is no
    /// current state, and writing goes through ForWrite.
    /// </summary>
    public static GameController? instance { get => ClassLevelState.Current?.GameController; set => ClassLevelState.ForWrite.GameController = value; }

    /// <summary>
    /// Has to outlive this component: it is set before the gameplay scene reloads and used up by
    /// the Start that follows.
    /// </summary>
    static bool ChangeTruck { get => ClassLevelState.Current?.ChangeTruck ?? false; set => ClassLevelState.ForWrite.ChangeTruck = value; }
    /// <summary>
    /// Carries the reward from the ad callback to the next Update, which begins the reload.
    /// </summary>
    bool WatchvideoReward;

    public bool Vehicletest;
    public short TestVehicle;
    public SceneObject[] Characters = Array.Empty<SceneObject>();
    public SceneObject[] Vehicles = Array.Empty<SceneObject>();
    /// <summary>
    /// Index into Vehicles, set in Start. During a truck trial or in a level with its own truck it
    /// can differ from the saved choice.
    /// </summary>
    short CurrentVehicle;
    public SceneObject? Thirdperson;
    public SceneObject? PlayerVehicle;
    public SceneObject[] Camera = Array.Empty<SceneObject>();
    public SceneObject[] UI_TPControl = Array.Empty<SceneObject>();
    public SceneObject[] UI_vehicles = Array.Empty<SceneObject>();
    public SceneObject? CheckPointImg;
    /// <summary>"UNLOADING 3": the seconds left to stand in a delivery zone; its object is shown only meanwhile.</summary>
    public UiText? ZoneCountdown;

    /// <summary>Shows the seconds left in a delivery zone, or hides the count (a negative value).</summary>
    public void ShowZoneCountdown(float secondsLeft)
    {
        var text = ZoneCountdown;
        if (text == null) return;
        // The parent, when there is one, is what gets switched, so whatever else sits under it
        // shows and hides with the text.
        var panel = text.Object.Parent ?? text.Object;
        if (secondsLeft < 0) { if (panel.ActiveSelf) panel.SetActive(false); return; }
        // Rounds up, so 2.3 seconds left reads 3, and the clamp keeps the result a valid index: 0
        // still shows 1, and 12 shows 9.
        int s = Math.Clamp((int)MathF.Ceiling(secondsLeft), 1, 9);
        if (!panel.ActiveSelf) panel.SetActive(true);
        text.Text = ZoneTexts[s];
    }

    /// <summary>
    /// Ready-made texts, so a running countdown formats no strings. The index is the number shown;
    /// slot 0 only pads the array, as the clamp starts at 1.
    /// </summary>
    static readonly string[] ZoneTexts = { "", "UNLOADING  1", "UNLOADING  2", "UNLOADING  3", "UNLOADING  4", "UNLOADING  5", "UNLOADING  6", "UNLOADING  7", "UNLOADING  8", "UNLOADING  9" };
    public SceneObject[] Glasses = Array.Empty<SceneObject>();
    public SceneObject[] Boots = Array.Empty<SceneObject>();
    public SceneObject[] Pants = Array.Empty<SceneObject>();
    public SceneObject[] Shirts_Jackets = Array.Empty<SceneObject>();
    public SceneObject[] Gloves = Array.Empty<SceneObject>();
    public SceneObject[] Bracelets = Array.Empty<SceneObject>();
    public SceneObject[] Caps_Hats = Array.Empty<SceneObject>();
    public SceneObject[] Chain = Array.Empty<SceneObject>();
    public SceneObject[] Mask = Array.Empty<SceneObject>();
    public AudioClip[] clips = Array.Empty<AudioClip>();

    // used by the mission triggers
    public SceneObject[] TrucksCharacrters = Array.Empty<SceneObject>();
    public MapRenderer? MapRenderer;
    public SceneObject? NavSys;
    public SceneObject? TrafficSystem;

    // in-level controls
    public SceneObject? Pause_Panel;
    public SceneObject? OtherCanvas;
    public SceneObject? Selector;
    public SceneObject[] Btns = Array.Empty<SceneObject>();
    public SceneObject? Selector1;
    public SceneObject[] Btns1 = Array.Empty<SceneObject>();
    public AudioSource? AS;
    public int HornCounter;
    public int CameraCounter;
    public AudioClip[] AudioClipsOfRadio = Array.Empty<AudioClip>();
    public SceneObject? IndicatorLeftBtn;
    public SceneObject? IndicatorRightBtn;
    public SceneObject? RefillPanel;
    public UiText? RefillCash;
    SceneObject? RefillCollider;

    // level outcome and result displays
    public SceneObject? Completion_Panel;
    public SceneObject? RestartBtn, NextBtn, HomeBtn;
    public SceneObject? SkipBtn, NothanksBtn;
    public UiText[] CompRewardTxts = Array.Empty<UiText>();
    /// <summary>
    /// GetRunTime subtracts this from Clock.GameTime, and StartRunClock moves it to the present
    /// when a run begins again without a scene load.
    /// </summary>
    float startTime;
    public int minutes, seconds, hundredths;
    public UiText? timer, timer1;
    /// <summary>
    /// Bonus coins paid for the current completion: OfferBonus sets it to zero and doubleReward
    /// adds to it.
    /// </summary>
    int totalreward;
    public UiText[] FailRewardTxts = Array.Empty<UiText>();
    /// <summary>The failure screen's line saying why the level ended.</summary>
    public UiText? FailReason;
    public SceneObject? DestructionParticles;
    public SceneObject? WaterSparkle;

    /// <summary>The truck number played in this run of the scene.</summary>
    public int CurrentVehicleNumber => CurrentVehicle;
    /// <summary>Scaled game time when the scene started (the run clock's zero).</summary>
    public float StartTime => startTime;
    public int TotalReward => totalreward;
    public SceneObject? CurrentRefillCollider => RefillCollider;

    /// <summary>The chase camera on the vehicle camera object.</summary>
    public ChaseCamera? ChaseCam => Camera.Length > 1 ? Camera[1].GetComponentInChildren<ChaseCamera>(true) : null;

    // ---- A. creation --------------------------------------------------------------------------

    protected override void Awake()
    {
        instance = this;
        Engine.Store.SetInt("FIRSTUSER_ADS", 1);
        KEPAnalyticsManager.instance?.LogEvent("GP_Truck_" + Playerprefz.getCurrentVeh().ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a controller that has registered itself in
        // the meantime is not wiped out. The light receiver below follows the same rule.
        if (instance == this) instance = null;
        if (Engine.Game().Driving.LightReceiver == this) Engine.Game().Driving.LightReceiver = null;
    }

    // ---- B. start -----------------------------------------------------------------------------

    // a truck index from an older version or edited by hand is put back to the first truck, which every player has
    short StoredTruck()
    {
        // The checked getter and the raw stored number are compared: if they differ, the getter
        // did not accept what was saved. A number passes only when both agree and it lies within
        // Vehicles, so with five trucks a stored 5 falls back to 0.
        int v = Playerprefz.getCurrentVeh(), stored = Engine.Store.GetInt(Playerprefz.STR_CurrentVeh, 0);
        if (v == stored && v >= 0 && v < Vehicles.Length) return (short)v;
        Engine.Log.Warning(v == stored ? $"progress: stored truck {v} is not a truck of this game; driving truck 0"
            : $"progress: stored truck {stored} was never bought; driving truck 0");
        // Written back so that later readers of the saved truck, such as DisableAnimation, also
        // get 0.
        Playerprefz.setCurrentVeh(0);
        return 0;
    }

    protected override void Start()
    {
        KEPAdsManager.instance?.HideRectBannerAd();
        startTime = (float)Clock.GameTime;
        Engine.Game().Driving.LightReceiver = this;

        Outfit.Wear(Glasses, BodyPart.Glasses);
        Outfit.Wear(Boots, BodyPart.Boots);
        Outfit.Wear(Pants, BodyPart.Pants);
        Outfit.Wear(Shirts_Jackets, BodyPart.Shirts);
        Outfit.Wear(Gloves, BodyPart.Gloves);
        Outfit.Wear(Bracelets, BodyPart.Bracelets);
        Outfit.Wear(Caps_Hats, BodyPart.Caps_Hats);
        Outfit.Wear(Chain, BodyPart.Chains);
        Outfit.Wear(Mask, BodyPart.Mask);

        var L = level.ins!;
        // The level's own truck wins, then the test truck, then the saved one. Only StoredTruck
        // checks its number, so the first two must be valid indexes into Vehicles.
        short v = L.uselevelvehicle ? L.LevelVehicle : Vehicletest ? TestVehicle : StoredTruck();
        CurrentVehicle = v;
        if (ChangeTruck)
        {
            // The trial takes the next truck and wraps at the end: of five trucks, 1 leads to 2
            // and 4 leads to 0. It is not saved, and clearing the flag limits it to this run.
            CurrentVehicle = (short)(v + 1 < Vehicles.Length ? v + 1 : 0);
            ChangeTruck = false;
        }
        Thirdperson = Characters[0];
        // Must be set before ControllerSelect, because VehicleThings registers PlayerVehicle with
        // the driving system.
        PlayerVehicle = Vehicles[CurrentVehicle];
        ControllerSelect(L.Type);
        if (L.TruckPosition != null) PlayerVehicle.SetPositionAndRotation(L.TruckPosition.Position, L.TruckPosition.Rotation);
        L.LV!.OnStart();
        Engine.Game().Driving.ControllerType = KitControllerType.Mobile;
    }

    // ---- C to F. walking and driving ----------------------------------------------------------

    public void ControllerSelect(ControllerType controller)
    {
        switch (controller)
        {
            // The wanted side is switched on before the other is switched off, here and in the
            // walking case.
            case ControllerType.Vehicle:
                VehicleThings(true);
                ThirdPersonThings(false);
                break;
            case ControllerType.ThirdPerson:
                ThirdPersonThings(true);
                VehicleThings(false);
                break;
            // Other kinds of level only lose the walking controls; cameras and the driving
            // registration stay as they are.
            default:
                ThirdpersonUIOFF(false);
                break;
        }
    }

    public void ThirdpersonUIOFF(bool value)
    {
        for (int j = 0; j < UI_TPControl.Length; j++)
        {
            // The first entry is hidden through its first child's CanvasGroup, which turns it
            // invisible and deaf to touches while the object stays active. That child and its
            // CanvasGroup must exist. The remaining entries are simply switched.
            if (j == 0)
            {
                var group = UI_TPControl[0].GetChild(0).GetComponent<CanvasGroup>()!;
                group.Alpha = value ? 1 : 0;
                group.Interactable = value;
                group.BlocksRaycasts = value;
            }
            else UI_TPControl[j].SetActive(value);
        }
    }

    public void ThirdPersonThings(bool value)
    {
        ThirdpersonUIOFF(value);
        Camera[0].SetActive(value);
        var L = level.ins!;
        // Only a level of the walking type touches the character. It goes back to the start point
        // for either value, so hiding it also resets where it stands.
        if (L.Type == ControllerType.ThirdPerson)
        {
            var character = Characters[0];
            character.SetActive(value);
            if (MapRenderer != null)
                MapRenderer.ShownCamera = character.GetComponentInChildren<MinimapCamera>(true)?.Object;
            if (L.StartPoint != null) character.SetPositionAndRotation(L.StartPoint.Position, L.StartPoint.Rotation);
        }
    }

    public void VehicleThings(bool value)
    {
        for (int j = 0; j < UI_vehicles.Length; j++) UI_vehicles[j].SetActive(value);
        Camera[1].SetActive(value);
        var chase = ChaseCam;
        if (chase != null) chase.TPSHeight = 2;
        // Registration follows the driving view, so PlayerVehicle must be chosen before this is
        // called with true.
        if (value) Engine.Game().Driving.RegisterPlayerVehicle(PlayerVehicle!, true, false);
        else Engine.Game().Driving.DeRegisterPlayerVehicle();
        var L = level.ins!;
        // Reached for both values: in a driving level each call hides the walking controls and
        // runs the level's OnStart again. OnStart must therefore bear repeats, and a caller that
        // overrides something it sets does so afterwards, as Mode_2_ReStart does with the route.
        if (L.Type == ControllerType.Vehicle)
        {
            ThirdpersonUIOFF(false);
            L.LV!.OnStart();
        }
    }

    // ---- G. hand-back after loading ----------------------------------------------------------

    public void callofCoroutine() => StartCoroutine(WaitForCraneEnd());
    /// <summary>
    /// Started on the controller, so the routine keeps running while it has the truck switched off.
    /// </summary>
    public void callofDisableCoroutine() => StartCoroutine(DisableAnimation());

    public IEnumerator WaitForCraneEnd()
    {
        // Taken once, before the wait, so the same level is used to the end even if level.ins
        // changes meanwhile.
        var L = level.ins!;
        // One number picks both the crane object and the animation: 0 and 2 set "First", 4 sets
        // "Second", and any other number sets neither.
        int k = L.No_of_Trailer_To_Activate;
        var lm = L.LV!;
        Camera[1].SetActive(false);
        lm.craneobjecttoactivate(k);
        var anim = lm.CraneforAnimations?.GetComponent<Animator>();
        if (k == 0 || k == 2) anim?.SetBool("First", true);
        else if (k == 4) anim?.SetBool("Second", true);
        // A fixed wait, not tied to the animation's end: a sequence longer than five seconds would
        // be cut off when craneAnim is switched off.
        yield return new WaitForSeconds(5);
        lm.craneAnim?.SetActive(false);
        if (k >= 0 && k < lm.craneObjects.Length) lm.craneObjects[k].SetActive(false);
        ThirdpersonUIOFF(false);
        UI_vehicles[0].SetActive(true);
        // Switches the driving camera back on, after which the chase values below are applied to
        // it.
        HandBack(L);
        CheckPointImg?.SetActive(false);
        SetChaseCamera(autoFocus: false, distance: 15, height: 2, minFov: 45);
    }

    /// <summary>
    /// Hands back as WaitForCraneEnd does, but sets no animator flag and switches the truck off
    /// before moving it.
    /// </summary>
    public IEnumerator DisableAnimation()
    {
        var L = level.ins!;
        int k = L.No_of_Trailer_To_Activate;
        var lm = L.LV!;
        Camera[1].SetActive(false);
        lm.craneobjecttoactivate(k);
        yield return new WaitForSeconds(5);
        lm.craneAnim?.SetActive(false);
        UI_vehicles[0].SetActive(true);
        // Off before the move and on again in HandBack, so the truck stands where it is put and
        // leaves the volumes it was in, as in PutTruckAt.
        PlayerVehicle!.SetActive(false);
        HandBack(L);
        int v = Playerprefz.getCurrentVeh();
        // A truck number beyond the list has no trailer animation to hide.
        if (v >= 0 && v < lm.TrailerAnimations.Length) lm.TrailerAnimations[v].SetActive(false);
        CheckPointImg?.SetActive(false);
        SetChaseCamera(autoFocus: false, distance: 15, height: 2, minFov: 45);
    }

    // Steps 4 and 5 shared by both hand-backs: place the truck, wake it, drive on.
    void HandBack(level L)
    {
        var truck = PlayerVehicle!;
        // Without a set place the truck stays where it is, raised by 0.2.
        if (L.PositionofPlayer != null) truck.SetPositionAndRotation(L.PositionofPlayer.Position, L.PositionofPlayer.Rotation);
        else truck.Position += new Vector3(0, 0.2f, 0);
        truck.SetActive(true);
        truck.GetComponent<TruckController>()?.StartEngine();
        Camera[1].SetActive(true);
        var body = truck.GetComponent<Body>();
        // Released last, so physics moves the truck only once it is placed, active and in view.
        if (body != null) body.IsKinematic = false;
    }

    /// <summary>The chase camera values the loading hand-backs and boarding set.</summary>
    public void SetChaseCamera(bool autoFocus, float distance, float height, float minFov)
    {
        var chase = ChaseCam;
        // ChaseCam is null when there are fewer than two cameras or the second carries no
        // ChaseCamera; the values are then dropped.
        if (chase == null) return;
        chase.TPSAutoFocus = autoFocus;
        chase.TPSDistance = distance;
        chase.TPSHeight = height;
        chase.TPSMinimumFOV = minFov;
    }

    // ---- H. try another truck ----------------------------------------------------------------

    public void TryNewTruck()
    {
        KEPAdsManager.instance?.ShowRewardedVideo(TryNewTruckRewarded);
    }

    void TryNewTruckRewarded(bool completed)
    {
        // A video that was not completed leaves both flags alone, so no reload and no trial
        // follow.
        if (!completed) return;
        ChangeTruck = true;
        WatchvideoReward = true;
    }

    protected override void Update()
    {
        if (WatchvideoReward)
        {
            // Cleared first, so one reward starts one reload even though Update keeps running
            // while the loading screen is up.
            WatchvideoReward = false;
            loadScene();
        }
    }

    public void loadScene()
    {
        KEPAnalyticsManager.instance?.LogEvent("GP_TryNewTruck");
        // The reload is passed as a callback, leaving the loading screen to decide when it runs.
        LoadingScreen.Show(ReloadGameplay);
    }

    void ReloadGameplay()
    {
        // A failure screen leaves the time scale at 0, and without this the reloaded level could
        // start frozen.
        Engine.Clock.TimeScale = 1;
        Engine.Scenes.LoadScene("New");
    }

    /// <summary>Whether a try-another-truck reward waits for the next start (tests).</summary>
    public static bool TryAnotherTruckPending => ChangeTruck;

    // ---- I. scene end -------------------------------------------------------------------------

    protected override void OnDisable()
    {
        var music = MusicManager.Instance;
        // Without a music manager there is nothing to hand back. Otherwise the first clip, if
        // there is one, becomes the music again, and the radio stops either way.
        if (music == null) return;
        if (clips.Length > 0)
        {
            music.MusicAS.Clip = clips[0];
            music.MusicAS.Play();
        }
        music.RadioAS.Stop();
    }
}
