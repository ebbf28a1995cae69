/*
 * Turns the trigger volumes a truck drives into into mission steps, chosen by the volume's tag.
 * OnTriggerEnter handles the one-time events; a pickup holds the truck, frees the camera, shows
 * the load and then starts the trailer, car or crane sequence according to the load number.
 * Delivery zones run from OnTriggerStay instead, because the truck must stand in them for five
 * seconds. Both zones share timer and finshjob, which OnTriggerExit clears. The handlers rely on
 * GameController.instance and level.ins being set, while a missing route is tolerated.
 */
using System.Collections;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Progress;

namespace Haulage.Game.Missions;

// The truck's mission handling: checkpoints, leaving the truck, fuel stations, pickups with their loading
// sequences, job selection and the delivery zones.
public partial class vehicleTrigger
{
    /// <summary>
    /// Compared with ==, so a volume's tag must match exactly, case included. "finish" completes
    /// the run and pays the reward; "finish1" only closes the first leg and opens the second.
    /// </summary>
    public const string TagCheckpoint = "checkpoint", TagChangeToCharacter = "changetocharacter", TagRefill = "RefillFuel",
        TagAttach = "Attach", TagAttach2 = "Attach2", TagJob = "Job", TagFinish = "finish", TagFinish1 = "finish1";

    /// <summary>The tags a truck's mission volume may carry.</summary>
    public static readonly string[] Tags = { TagCheckpoint, TagChangeToCharacter, TagRefill, TagAttach, TagAttach2, TagJob, TagFinish, TagFinish1 };

    /// <summary>
    /// The "!" here and on L checks nothing at run time: code using them needs a live controller
    /// and level. Route may be null, so its users test it first.
    /// </summary>
    static GameController GC => GameController.instance!;
    static level L => level.ins!;
    static MinimapRoute? Route => level.ins?.LV?.R1;

    /// <summary>
    /// Every branch compares the tag read at entry, and the constants all differ, so at most one
    /// branch runs even after a handler has switched the volume off.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        var tag = volume.Tag;
        if (tag == TagCheckpoint)
        {
            // The burst comes before the volume is hidden, because the star is first made as the
            // volume's child and takes its place from it.
            StarBurst(volume);
            volume.SetActive(false);
            L.CheckpointReached();
            // the route moves on with the chain, or it keeps pointing at the checkpoint just passed
            L.GuideToNextObjective(walking: false);
        }
        if (tag == TagChangeToCharacter)
        {
            volume.SetActive(false);
            L.ChangeVehicleToPlayer();
            // the route, the arrow and the distance go with the driver: left on the truck they stand still while
            // the player walks, and the arrow turns with the truck's camera instead of the walker
            var walker = GC.Thirdperson;
            if (Route != null && walker != null) Route.StartPoint = walker;
            var nav = GC.NavSys?.GetComponentInChildren<NavigationDisplay>(true);
            if (nav != null && walker != null) { nav.PlayerReference = walker; nav.PlayerCamera = null; }
            L.GuideToNextObjective(walking: true);
        }
        // In mode 2, the one whose hub Job leaves, a refill volume does nothing.
        if (tag == TagRefill && Playerprefz.getCurrentMode() != 2)
            GC.OpenRefillPanel(volume);
        if (tag == TagAttach) FirstPickup(volume);
        if (tag == TagAttach2) SecondPickup(volume);
        if (tag == TagJob) Job(volume);
    }

    void FirstPickup(SceneObject volume)
    {
        var L = level.ins!;
        // The load number picks the sequence: 3 hitches a trailer, 1 loads cars, and any other
        // number goes to the crane. SecondPickup follows the same rule with its own number.
        int k = L.No_of_Trailer_To_Activate;
        KEPAdsManager.instance?.ShowInterCompulsory();
        // Must precede the loading sequence, which switches the truck off: a camera still parented
        // under it would go off as well.
        DetachChaseCamera();
        SetKinematic(true);
        StarBurst(volume);
        L.CheckpointReached();
        if (Route != null) Route.DestinationPoint = L.Finalpoint;
        L.Finalpoint?.SetActive(true);
        ShowLoad(k);
        volume.SetActive(false);
        if (k == 3) TrailerHitching(volume);
        else if (k == 1) CarLoading(volume, first: true);
        else CraneLoading(volume, k, second: false);
    }

    void SecondPickup(SceneObject volume)
    {
        var L = level.ins!;
        int k = L.No_of_second_Trailer;
        DetachChaseCamera();
        L.SecondFinalpoint?.SetActive(true);
        SetKinematic(true);
        StarBurst(volume);
        L.CheckpointReached();
        if (Route != null) Route.DestinationPoint = L.SecondFinalpoint;
        ShowLoad(k);
        if (k == 3) TrailerHitching(volume);
        else if (k == 1) CarLoading(volume, first: false);
        else CraneLoading(volume, k, second: true);
    }

    void Job(SceneObject volume)
    {
        StarBurst(volume);
        var set = volume.GetComponent<Manual_LevelSet>();
        // The manager is taken from the level active on entry; level.ins is read again after
        // JobLevelSet, since that call may put another level in charge.
        var lm = level.ins!.LV!;
        if (set == null) return;
        lm.Modes[2].Levels[0].Object.SetActive(false);
        lm.JobLevelSet(set.Modeno, set.levelno);
        var job = level.ins!;
        // a job taken again starts afresh, not where its last run ended
        job.ResetMission();
        // The first two checkpoints of the job are hidden and counted as reached, one
        // CheckpointReached call for each, so the job opens at its first attach point.
        // CheckPointParent must exist and have at least two children.
        job.CheckPointParent!.GetChild(0).SetActive(false);
        job.CheckpointReached();
        job.CheckPointParent.GetChild(1).SetActive(false);
        job.CheckpointReached();
        if (job.Attachpoints.Length > 0)
        {
            if (Route != null) Route.DestinationPoint = job.Attachpoints[0];
            job.Attachpoints[0].SetActive(true);
        }
        // the job's clock: the time in the hub and in earlier jobs is not this job's
        GC.StartRunClock();
    }

    void ShowLoad(int k)
    {
        // Everything goes off first, so one load at most is visible. A number outside the array,
        // such as 7 with five loads, leaves the truck empty.
        for (int i = 0; i < Trailer_Objs.Length; i++) Trailer_Objs[i].SetActive(false);
        if (k >= 0 && k < Trailer_Objs.Length) Trailer_Objs[k].SetActive(true);
    }

    void DetachChaseCamera()
    {
        var chase = GC.ChaseCam;
        if (chase != null) chase.cameraMode = ChaseCameraMode.TPS;
        GC.Camera[1].SetParent(null, keepWorld: true);
    }

    void SetKinematic(bool kinematic)
    {
        // Does nothing when there is no player vehicle or it has no Body. While kinematic, the
        // truck is not moved by forces; FirstDelivery releases it again for the second leg.
        var body = GC.PlayerVehicle?.GetComponent<Body>();
        if (body != null) body.IsKinematic = kinematic;
    }

    // E1
    void CraneLoading(SceneObject volume, int k, bool second)
    {
        var lm = level.ins!.LV!;
        DeActivate_CraneObjects();
        // The load is only placed here, at the volume's last child, which serves as the anchor.
        // DeActivate_CraneObjects has just switched it off, and placing it does not switch it on.
        if (k >= 0 && k <= 4 && k < lm.craneObjects.Length && volume.ChildCount > 0)
        {
            var anchor = volume.GetChild(volume.ChildCount - 1);
            lm.craneObjects[k].SetPositionAndRotation(anchor.Position, anchor.Rotation);
        }
        // Only even loads have a hook: 0 uses hook 0, 2 uses hook 1 and 4 uses hook 2. Any other
        // number gives -1, which skips both the hook and the animator flags.
        int hook = k == 4 ? 2 : k == 2 ? 1 : k == 0 ? 0 : -1;
        if (hook >= 0 && hook < lm.CraneHookObjs.Length) lm.CraneHookObjs[hook].SetActive(true);
        if (second && hook >= 0)
        {
            var anim = lm.CraneforAnimations?.GetComponent<Animator>();
            // Exactly one of the two flags is true: load 4 sets "Second", loads 0 and 2 set
            // "First".
            anim?.SetBool("First", k != 4);
            anim?.SetBool("Second", k == 4);
        }
        var truck = GC.PlayerVehicle!;
        var truckPos = truck.Position;
        truck.SetActive(false);
        if (second) volume.SetActive(false);
        if (GC.UI_vehicles.Length > 0) GC.UI_vehicles[0].SetActive(false);
        if (lm.craneAnim != null)
        {
            lm.craneAnim.SetActive(true);
            // The crane takes the truck's X and Z but keeps its own height, so it stands over the
            // loading spot without sinking or rising with the truck.
            lm.craneAnim.Position = new Vector3(truckPos.X, lm.craneAnim.Position.Y, truckPos.Z);
            lm.craneAnim.Rotation = Turns.YawPitchRoll(0, -90, 55);
        }
        // This is the controller's own routine, not the method of the same name below, and it runs
        // on the controller because the truck has just been switched off.
        GC.StartCoroutine(GC.WaitForCraneEnd());
    }

    // E2
    void CarLoading(SceneObject volume, bool first)
    {
        var L = level.ins!;
        var gc = GC;
        // StarBurst has just asked for this picture for half a second of game time. The
        // instruction panel opened below stops that time, so the picture is hidden here rather
        // than left to the timed routine.
        gc.CheckPointImg?.SetActive(false);
        L.CheckPointParent?.SetActive(false);
        if (L.Cars.Length > 1 && L.CarsPositions.Length > 1)
        {
            L.Cars[0].Position = L.CarsPositions[0].Position;
            L.Cars[1].Position = L.CarsPositions[1].Position;
        }
        var nav = gc.NavSys?.GetComponentInChildren<NavigationDisplay>(true);
        if (first)
        {
            gc.PlayerVehicle!.SetActive(false);
            if (L.Animationobjecttoactivate != null)
            {
                L.Animationobjecttoactivate.Position = volume.Position;
                L.Animationobjecttoactivate.SetActive(true);
            }
            if (L.Cars.Length > 0)
            {
                L.Cars[0].SetActive(true);
                // The arrow measures from the car now, because the truck it followed is switched
                // off. The second loading uses AnimationCar for the same purpose.
                if (nav != null) nav.PlayerReference = L.Cars[0];
                // the minimap centres on what the arrow measures from while the truck is put away
                if (gc.MapRenderer != null) gc.MapRenderer.ShownCamera = L.Cars[0];
            }
        }
        else
        {
            gc.CheckPointImg?.SetActive(false);
            L.NextCPParent?.SetActive(false);
            gc.PlayerVehicle!.SetActive(false);
            L.Animationobjecttoactivate?.SetActive(true);
            if (nav != null) nav.PlayerReference = L.AnimationCar;
            if (gc.MapRenderer != null) gc.MapRenderer.ShownCamera = L.AnimationCar;
        }
        gc.PlayerVehicle!.GetComponent<TruckController>()?.KillEngine();
        var chase = gc.ChaseCam;
        var car = L.AnimationCar?.GetComponent<TruckController>();
        if (chase != null && car != null) chase.playerCar = car;
        var lm = L.LV!;
        // Enabling the panel runs instrcutionPanel's OnEnable, which shows the car-loading text if
        // the truck's body is kinematic. The pickup's SetKinematic(true) must therefore come
        // earlier.
        if (lm.instructions_Panel.Length > 0) lm.instructions_Panel[0].SetActive(true);
    }

    // E3
    void TrailerHitching(SceneObject volume)
    {
        var gc = GC;
        if (gc.UI_vehicles.Length > 0) gc.UI_vehicles[0].SetActive(false);
        gc.CheckPointImg?.SetActive(false);
        gc.PlayerVehicle!.SetActive(false);
        var lm = level.ins!.LV!;
        int v = Playerprefz.getCurrentVeh();
        if (v >= 0 && v < lm.TrailerAnimations.Length)
        {
            var anim = lm.TrailerAnimations[v];
            anim.SetActive(true);
            anim.Rotation = volume.Rotation;
            // The offset is along world axes and is not turned with the volume: a volume at (100,
            // 0, 50) puts the animation at (109, 0.25, 63) whichever way it faces.
            anim.Position = volume.Position + new Vector3(9f, 0.25f, 13f);
        }
        gc.StartCoroutine(gc.DisableAnimation());
    }

    /// <summary>A copy of the star template at the volume, and the checkpoint picture for half a second.</summary>
    void StarBurst(SceneObject volume)
    {
        var lm = level.ins?.LV;
        SceneObject? star = null;
        if (lm?.StarToinstantiate != null) star = Engine.Instantiate(lm.StarToinstantiate, volume);
        StartCoroutine(checkPointImgPlaying());
        if (star != null)
        {
            // Unparented with its world pose kept, so the star survives the volume being switched
            // off right after the burst.
            star.SetParent(null, keepWorld: true);
            star.SetActive(true);
        }
    }

    public IEnumerator checkPointImgPlaying()
    {
        // Held in a local so that the picture hidden after the wait is the one that was shown,
        // even if the controller has changed meanwhile.
        var img = GameController.instance?.CheckPointImg;
        img?.SetActive(true);
        yield return new WaitForSeconds(0.5);
        img?.SetActive(false);
    }

    public void DeActivate_CraneObjects()
    {
        var lm = level.ins?.LV;
        if (lm == null) return;
        foreach (var c in lm.craneObjects) c.SetActive(false);
    }

    // ---- delivery zones ---------------------------------------------------------------------

    protected override void OnTriggerStay(Collider other)
    {
        // Called again on each physics step in the zone, so both delivery methods repeat their
        // set-up and must bear being run many times.
        var volume = other.Object;
        if (volume.Tag == TagFinish) Finish(volume);
        else if (volume.Tag == TagFinish1) FirstDelivery(volume);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag == TagFinish || tag == TagFinish1)
        {
            // Leaving early loses the time stood: out after 3 seconds and back in, the count
            // starts again from 5 and the jingle plays from its beginning.
            timer = 0;
            finshjob = false;
            GC.ShowZoneCountdown(-1);
        }
    }

    void Finish(SceneObject volume)
    {
        var gc = GC;
        var L = level.ins!;
        // Must be read before the step is added: timer is 0 only on the first step of a stand.
        bool standBegins = timer == 0;
        timer += (float)GameClock.FixedStep;
        // At 1.5 seconds this shows 3.5. On the step that reaches five it passes zero or slightly
        // less, and the -1 at the end of that same step replaces it.
        gc.ShowZoneCountdown(finshjob ? -1 : 5f - timer);
        for (int i = 0; i < volume.ChildCount; i++) volume.GetChild(i).SetActive(false);
        if (gc.UI_vehicles.Length > 0) gc.UI_vehicles[0].SetActive(false);
        if (gc.CompRewardTxts.Length > 0) gc.CompRewardTxts[0].Text = RewardText(L.Reward);
        gc.GetRunTime();
        if (Route != null) Route.DestinationPoint = gc.PlayerVehicle;
        KEPAdsManager.instance?.StopInterstial_inEveryMin();
        // the jingle starts with the stand and plays through, not anew on every step of it
        var music = MusicManager.Instance;
        if (music != null && standBegins)
        {
            music.Comp_FailAS.Clip = music.LevelComp;
            music.Comp_FailAS.Play();
        }
        EndAnimationCam?.SetActive(true);
        // The truck is held from the first step in the zone, not just once the five seconds are
        // up.
        SetKinematic(true);
        if (timer >= 5f && !finshjob)
        {
            Playerprefz.CreditLevel(L.Reward);
            // Set together with the credit, so a further stay event pays nothing more until
            // OnTriggerExit clears it.
            finshjob = true;
            volume.SetActive(false);
            gc.GameComplete();
            for (int i = 0; i < Trailer_Objs.Length; i++) Trailer_Objs[i].SetActive(false);
            gc.Completion_Panel?.SetActive(true);
            gc.ActivateSkipBtns();
            if (gc.UI_TPControl.Length > 0) gc.UI_TPControl[0].SetActive(false);
            var ads = KEPAdsManager.instance;
            if (ads != null) { ads.ShowInterstitial(); ads.ShowRectBannerAd(); }
            EndAnimationCam?.SetActive(false);
            gc.ShowZoneCountdown(-1);
        }
    }

    void FirstDelivery(SceneObject volume)
    {
        var gc = GC;
        var L = level.ins!;
        if (L.Attachpoints.Length > 1)
        {
            L.Attachpoints[1].SetActive(true);
            if (Route != null) Route.DestinationPoint = L.Attachpoints[1];
        }
        for (int i = 0; i < volume.ChildCount; i++) volume.GetChild(i).SetActive(false);
        if (gc.UI_vehicles.Length > 0) gc.UI_vehicles[0].SetActive(false);
        EndAnimationCam?.SetActive(true);
        timer += (float)GameClock.FixedStep;
        gc.ShowZoneCountdown(timer >= 5f ? -1 : 5f - timer);
        SetKinematic(true);
        if (timer >= 5f && !finshjob)
        {
            L.SecondFinalpoint?.SetActive(true);
            SetKinematic(false);
            volume.SetActive(false);
            // The old chain is hidden before the reference moves to the next one, otherwise it
            // could no longer be reached here. The checkpoint count is reset last, for the new
            // chain.
            L.CheckPointParent?.SetActive(false);
            L.CheckPointParent = L.NextCPParent;
            L.CheckPointParent?.SetActive(true);
            L.checkpointvaluereset();
            for (int i = 0; i < Trailer_Objs.Length; i++) Trailer_Objs[i].SetActive(false);
            EndAnimationCam?.SetActive(false);
            if (gc.UI_vehicles.Length > 0) gc.UI_vehicles[0].SetActive(true);
        }
    }

    // reward texts are few and repeat every physics step in the zone; keep the last one
    int _lastReward = int.MinValue;
    string _lastRewardText = "";
    string RewardText(int reward)
    {
        // The cache starts at int.MinValue, so a first reward of 0 still counts as new and is
        // formatted. Repeats of the same reward build no new string.
        if (reward != _lastReward) { _lastReward = reward; _lastRewardText = reward.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        return _lastRewardText;
    }

    // ---- routines offered to scene events ---------------------------------------------------

    public IEnumerator WaitForCraneEnd() => EventHandBack(level.ins!.No_of_Trailer_To_Activate, trailer: false);
    public IEnumerator WaitForCraneEnd1() => EventHandBack(level.ins!.No_of_second_Trailer, trailer: false);
    public IEnumerator DisableAnimation() => EventHandBack(level.ins!.No_of_Trailer_To_Activate, trailer: true);

    /// <summary>
    /// The load number is fixed when the routine is created, while the controller and level manager
    /// are looked up when it first runs.
    /// </summary>
    IEnumerator EventHandBack(int k, bool trailer)
    {
        var gc = GC;
        var lm = level.ins!.LV!;
        gc.Camera[1].SetActive(false);
        lm.craneobjecttoactivate(k);
        yield return new WaitForSeconds(5);
        lm.craneAnim?.SetActive(false);
        if (gc.UI_vehicles.Length > 0) gc.UI_vehicles[0].SetActive(true);
        var truck = gc.PlayerVehicle!;
        truck.SetActive(false);
        // The truck is moved while switched off and comes back 0.2 higher, from 1.0 to 1.2 for
        // instance, so it starts clear of the ground. Each run adds another 0.2.
        truck.Position += new Vector3(0, 0.2f, 0);
        truck.SetActive(true);
        gc.Camera[1].SetActive(true);
        if (trailer)
        {
            // The current vehicle is read again after the wait, and has to be the one
            // TrailerHitching used for the right animation to be hidden.
            int v = Playerprefz.getCurrentVeh();
            if (v >= 0 && v < lm.TrailerAnimations.Length) lm.TrailerAnimations[v].SetActive(false);
        }
    }
}
