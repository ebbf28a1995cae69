using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform;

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

    protected override void Awake() => ins = this;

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

    /// <summary>Tests and the job mode's flows set the chain position directly.</summary>
    internal void SetCheckpointForTest(int value) => Checkpoint = value;
}
