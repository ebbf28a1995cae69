using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Services;

namespace Haulage.Game.Gameplay;

/// <summary>One level of the gameplay scene: how it begins, where things stand, its mission chain and reward.</summary>
public class level : Component
{
    /// <summary>The current level: the last level object activated for the first time.</summary>
    public static level? ins { get => ClassLevelState.Current?.Level; set => ClassLevelState.ForWrite.Level = value; }

    public LevelManager? LV;
    public ControllerType Type = ControllerType.Vehicle;
    public bool uselevelvehicle;
    public short LevelVehicle;
    public short No_of_Trailer_To_Activate;
    public short No_of_second_Trailer;
    public SceneObject? StartPoint;
    public SceneObject? FuelStation;
    public SceneObject? TruckPosition;
    public SceneObject? PositionofPlayer;
    public SceneObject? CheckPointParent;
    public SceneObject? NextCPParent;
    public SceneObject? Finalpoint;
    public SceneObject? SecondFinalpoint;
    public SceneObject? AnimationCar;
    public SceneObject? Animationobjecttoactivate;
    public SceneObject[] ThingsActiveOnLevelStart = Array.Empty<SceneObject>();
    public SceneObject[] CarsPositions = Array.Empty<SceneObject>();
    public SceneObject[] Cars = Array.Empty<SceneObject>();
    public string Description = "";
    public int Reward;
    public SceneObject[] Attachpoints = Array.Empty<SceneObject>();
    int Checkpoint;

    /// <summary>Index of the current mission volume within CheckPointParent.</summary>
    public int CurrentCheckpoint => Checkpoint;

    // the mission as the level was made: a job taken again starts from it, not from where the last run left it
    SceneObject? _firstLeg;
    bool[] _firstLegShown = Array.Empty<bool>(), _secondLegShown = Array.Empty<bool>();

    protected override void Awake()
    {
        ins = this;
        _firstLeg = CheckPointParent;
        _firstLegShown = Shown(CheckPointParent);
        _secondLegShown = Shown(NextCPParent);
    }

    static bool[] Shown(SceneObject? chain)
    {
        if (chain == null) return Array.Empty<bool>();
        var shown = new bool[chain.ChildCount];
        for (int i = 0; i < shown.Length; i++) shown[i] = chain.GetChild(i).ActiveSelf;
        return shown;
    }

    static void Show(SceneObject? chain, bool[] shown)
    {
        if (chain == null) return;
        for (int i = 0; i < chain.ChildCount && i < shown.Length; i++) chain.GetChild(i).SetActive(shown[i]);
    }

    /// <summary>
    /// Puts the mission back as the level was made: the first leg's chain at its first volume, the second leg put
    /// away, pickups and delivery zones hidden (the zones whole again), the loading cars parked.
    /// </summary>
    public void ResetMission()
    {
        if (CheckPointParent != _firstLeg) CheckPointParent?.SetActive(false);
        CheckPointParent = _firstLeg;
        Show(CheckPointParent, _firstLegShown);
        CheckPointParent?.SetActive(true);
        Show(NextCPParent, _secondLegShown);
        NextCPParent?.SetActive(false);
        Checkpoint = 0;
        foreach (var a in Attachpoints) a.SetActive(false);
        Finalpoint?.SetActive(false);
        SecondFinalpoint?.SetActive(false);
        RestoreZones();
        foreach (var car in Cars) car.SetActive(false);
        Animationobjecttoactivate?.SetActive(false);
    }

    /// <summary>The delivery zones whole again: a stand in one hides its glow.</summary>
    public void RestoreZones()
    {
        foreach (var zone in new[] { Finalpoint, SecondFinalpoint })
            for (int i = 0; zone != null && i < zone.ChildCount; i++) zone.GetChild(i).SetActive(true);
    }

    protected override void Start()
    {
        foreach (var o in ThingsActiveOnLevelStart) o.SetActive(true);
    }

    public void CheckpointReached()
    {
        Checkpoint += 1;
        if (CheckPointParent != null && Checkpoint < CheckPointParent.ChildCount)
            CheckPointParent.GetChild(Checkpoint).SetActive(true);
    }

    public void ChangePlayerToVehicle()
    {
        Checkpoint += 1;
        var gc = GameController.instance!;
        gc.VehicleThings(true);
        gc.ThirdPersonThings(false);
    }

    public void ChangeVehicleToPlayer()
    {
        var volume = CheckPointParent!.GetChild(Checkpoint);
        StartPoint = volume.GetChild(0);
        Checkpoint += 1;
        var gc = GameController.instance!;
        gc.ThirdPersonThings(true);
        gc.VehicleThings(false);
        if (Checkpoint < CheckPointParent.ChildCount) CheckPointParent.GetChild(Checkpoint).SetActive(true);
    }

    public void checkpointvaluereset() => Checkpoint = 0;

    /// <summary>
    /// Where the player must go next: the current volume of the chain (or any later active one) that the
    /// truck or the walker can reach; for the truck then the fuel station, the delivery zone of the load it
    /// carries, the next pickup, a delivery zone, or in the job mode's hub its first job marker. Null when
    /// nothing is left to reach.
    /// </summary>
    public SceneObject? NextObjective(bool walking)
    {
        var chain = CheckPointParent;
        if (chain != null && chain.ActiveInHierarchy)
        {
            if (Checkpoint < chain.ChildCount && Reachable(chain.GetChild(Checkpoint), walking)) return chain.GetChild(Checkpoint);
            for (int i = 0; i < chain.ChildCount; i++)
                if (Reachable(chain.GetChild(i), walking)) return chain.GetChild(i);
        }
        if (walking) return null;
        if (FuelStation is { ActiveInHierarchy: true } fuel && fuel.Tag == Missions.vehicleTrigger.TagRefill) return fuel;
        bool loaded = false;
        var parts = GameController.instance?.PlayerVehicle?.GetComponent<Missions.vehicleTrigger>();
        if (parts != null) foreach (var o in parts.Trailer_Objs) loaded |= o.ActiveSelf;
        if (loaded)
        {
            if (Finalpoint is { ActiveInHierarchy: true } f) return f;
            if (SecondFinalpoint is { ActiveInHierarchy: true } sf) return sf;
        }
        foreach (var a in Attachpoints) if (a.ActiveInHierarchy) return a;
        if (Finalpoint is { ActiveInHierarchy: true } f2) return f2;
        if (SecondFinalpoint is { ActiveInHierarchy: true } sf2) return sf2;
        var hub = LV?.Modes is { Length: > 2 } modes && modes[2].Levels.Length > 0 ? modes[2].Levels[0] : null;
        if (hub != null && hub.Object.ActiveInHierarchy)
            foreach (var c in hub.Object.Children)
                if (c.Tag == Missions.vehicleTrigger.TagJob && c.ActiveInHierarchy) return c;
        return null;
    }

    /// <summary>Points the minimap route (and so the navigation arrow) at the next objective, when there is one.</summary>
    public void GuideToNextObjective(bool walking)
    {
        var route = LV?.R1;
        if (route != null && NextObjective(walking) is { } next) route.DestinationPoint = next;
    }

    /// <summary>The chain's volumes from the current one on: the checkpoints still to reach.</summary>
    public int RemainingCheckpoints(List<SceneObject> into)
    {
        into.Clear();
        var chain = CheckPointParent;
        if (chain == null || !chain.ActiveInHierarchy) return 0;
        for (int i = Math.Max(0, Checkpoint); i < chain.ChildCount; i++)
        {
            var v = chain.GetChild(i);
            if (!v.IsDestroyed && v.Tag is Missions.vehicleTrigger.TagCheckpoint or Missions.vehicleTrigger.TagChangeToCharacter
                    or Missions.thirdpersonTrigger.TagCheckpoint or Missions.thirdpersonTrigger.TagChangeToVehicle) into.Add(v);
        }
        return into.Count;
    }

    static bool Reachable(SceneObject v, bool walking)
    {
        if (!v.ActiveInHierarchy) return false;
        return walking
            ? v.Tag is Missions.thirdpersonTrigger.TagCheckpoint or Missions.thirdpersonTrigger.TagChangeToVehicle
            : v.Tag is Missions.vehicleTrigger.TagCheckpoint or Missions.vehicleTrigger.TagChangeToCharacter;
    }

    /// <summary>Tests and the job mode's flows set the chain position directly.</summary>
    internal void SetCheckpointForTest(int value) => Checkpoint = value;
}
